/*
 * Compares how fast three dependency injection containers hand out the same small object graph.
 * Setup registers one shared and two non-shared services in each container and resolves the shared
 * one once, so the benchmarks meet containers that already hold it. The benchmarks then fall into
 * two categories, one returning the existing shared object and one building a consumer with its
 * two dependencies, and each category has its own baseline.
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
    private Container container = null!;
    /// <summary>
    /// The service names are worked out once in setup, so the benchmarks time Make alone and not
    /// the conversion from type to name.
    /// </summary>
    private string sharedName = null!;
    private string transientName = null!;
    private MsServiceProvider msProvider = null!;
    private Autofac.IContainer autofac = null!;

    [GlobalSetup]
    public void Setup()
    {
        container = new Container();
        // The last argument marks the service as shared: true here, false for the two below,
        // matching the singleton and transient registrations of the other containers.
        container.Bind(container.Type2Service(typeof(SharedService)), typeof(SharedService), true);
        container.Bind(container.Type2Service(typeof(PlainService)), typeof(PlainService), false);
        container.Bind(container.Type2Service(typeof(Consumer)), typeof(Consumer), false);
        sharedName = container.Type2Service(typeof(SharedService));
        transientName = container.Type2Service(typeof(Consumer));
        // Creates the shared instance now; otherwise the first measured call would include
        // building it. The other two containers get the same treatment below.
        container.Make(sharedName);

        msProvider = new ServiceCollection()
            .AddSingleton<SharedService>()
            .AddTransient<PlainService>()
            .AddTransient<Consumer>()
            .BuildServiceProvider();
        msProvider.GetRequiredService<SharedService>();

        var builder = new ContainerBuilder();
        builder.RegisterType<SharedService>().SingleInstance();
        builder.RegisterType<PlainService>().InstancePerDependency();
        builder.RegisterType<Consumer>().InstancePerDependency();
        autofac = builder.Build();
        autofac.Resolve<SharedService>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        msProvider.Dispose();
        autofac.Dispose();
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Shared")]
    public object? SharedMsDi() => msProvider.GetService(typeof(SharedService));

    [Benchmark]
    [BenchmarkCategory("Shared")]
    public object? SharedAutofac() => autofac.Resolve(typeof(SharedService));

    [Benchmark]
    [BenchmarkCategory("Shared")]
    public object? SharedQuillon() => container.Make(sharedName);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Transient")]
    public object? TransientMsDi() => msProvider.GetService(typeof(Consumer));

    [Benchmark]
    [BenchmarkCategory("Transient")]
    public object? TransientAutofac() => autofac.Resolve(typeof(Consumer));

    [Benchmark]
    [BenchmarkCategory("Transient")]
    public object? TransientQuillon() => container.Make(transientName);

    public sealed class SharedService
    {
    }

    public sealed class PlainService
    {
    }

    /// <summary>
    /// Resolving this takes a new Consumer and a new PlainService, while the SharedService passed
    /// in is the one already made. All three containers must keep these lifetimes, or the Transient
    /// category would compare different amounts of work.
    /// </summary>
    public sealed class Consumer(SharedService shared, PlainService plain)
    {
        public SharedService Shared { get; } = shared;

        public PlainService Plain { get; } = plain;
    }
}
