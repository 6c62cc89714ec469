/*
 * Compares three containers that hold the same three registrations, in two categories with a
 * baseline each. Setup fills all three and resolves the shared service once in each, so the Shared
 * benchmarks time only the lookup of an instance that exists. The Transient benchmarks build a new
 * Consumer around that instance on each call.
 */
using Autofac;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Extensions.DependencyInjection;
using MsServiceProvider = Microsoft.Extensions.DependencyInjection.ServiceProvider;

namespace Quillon.Bench.Framework;

/// <summary>
/// The container's <c>Make</c> of a shared service already made, and of a non-shared service built by
/// reflection with constructor injection of one shared and one non-shared service, against the same
/// registrations in Microsoft.Extensions.DependencyInjection (the baseline) and Autofac.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ContainerBenchmarks
{
    private Container _container = null!;
    /// <summary>
    /// Both names are worked out once in Setup, so that the measured Make calls do not include
    /// Type2Service.
    /// </summary>
    private string _sharedName = null!;
    private string _transientName = null!;
    private MsServiceProvider _msProvider = null!;
    private Autofac.IContainer _autofac = null!;

    [GlobalSetup]
    public void Setup()
    {
        _container = new Container();
        // The last argument is true for the service that is shared and false for the two built
        // anew, which mirrors AddSingleton and AddTransient below.
        _container.Bind(_container.Type2Service(typeof(SharedService)), typeof(SharedService), true);
        _container.Bind(_container.Type2Service(typeof(PlainService)), typeof(PlainService), false);
        _container.Bind(_container.Type2Service(typeof(Consumer)), typeof(Consumer), false);
        _sharedName = _container.Type2Service(typeof(SharedService));
        _transientName = _container.Type2Service(typeof(Consumer));
        // Makes the shared instance now, so that no measured call pays for its construction; the
        // other two containers are primed the same way.
        _container.Make(_sharedName);

        _msProvider = new ServiceCollection()
            .AddSingleton<SharedService>()
            .AddTransient<PlainService>()
            .AddTransient<Consumer>()
            .BuildServiceProvider();
        _msProvider.GetRequiredService<SharedService>();

        var builder = new ContainerBuilder();
        // SingleInstance and InstancePerDependency are Autofac's counterparts of singleton and
        // transient, which keeps the work per resolve comparable.
        builder.RegisterType<SharedService>().SingleInstance();
        builder.RegisterType<PlainService>().InstancePerDependency();
        builder.RegisterType<Consumer>().InstancePerDependency();
        _autofac = builder.Build();
        _autofac.Resolve<SharedService>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _msProvider.Dispose();
        _autofac.Dispose();
    }

    /// <summary>
    /// Returning the instance hands it to BenchmarkDotNet, so that the JIT cannot drop the call as
    /// unused.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Shared")]
    public object? SharedMsDi() => _msProvider.GetService(typeof(SharedService));

    [Benchmark]
    [BenchmarkCategory("Shared")]
    public object? SharedAutofac() => _autofac.Resolve(typeof(SharedService));

    [Benchmark]
    [BenchmarkCategory("Shared")]
    public object? SharedQuillon() => _container.Make(_sharedName);

    /// <summary>
    /// A second baseline is possible because results are grouped by category: each ratio is taken
    /// within its own category.
    /// </summary>
    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Transient")]
    public object? TransientMsDi() => _msProvider.GetService(typeof(Consumer));

    [Benchmark]
    [BenchmarkCategory("Transient")]
    public object? TransientAutofac() => _autofac.Resolve(typeof(Consumer));

    [Benchmark]
    [BenchmarkCategory("Transient")]
    public object? TransientQuillon() => _container.Make(_transientName);

    public sealed class SharedService
    {
    }

    public sealed class PlainService
    {
    }

    /// <summary>
    /// One resolve creates two objects, this one and its PlainService, and reuses the
    /// SharedService.
    /// </summary>
    public sealed class Consumer(SharedService shared, PlainService plain)
    {
        public SharedService Shared { get; } = shared;

        public PlainService Plain { get; } = plain;
    }
}
