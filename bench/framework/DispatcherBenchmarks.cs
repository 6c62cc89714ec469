using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Quillon.Bench.Framework;

/// <summary>
/// Triggers one event name through <see cref="Dispatcher"/>, against invoking a plain multicast delegate of
/// the same listeners (the limit): ten listeners under the exact name, and three wildcard patterns that all
/// match the name.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DispatcherBenchmarks
{
    private const string EventName = "game.player.moved";

    private static readonly string[] s_patterns = ["game.*", "*.moved", "game.player.*"];

    private readonly object?[] payloads = [1, 2];
    private readonly Dispatcher exact = new();
    private readonly Dispatcher wildcard = new();
    private Func<string, object?[], object?> exactDelegate = null!;
    private Func<string, object?[], object?> wildcardDelegate = null!;
    private int calls;

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 10; i++)
        {
            Func<string, object?[], object?> listener = Count;
            exact.On(EventName, listener);
            exactDelegate += listener;
        }

        foreach (var pattern in s_patterns)
        {
            Func<string, object?[], object?> listener = Count;
            wildcard.On(pattern, listener);
            wildcardDelegate += listener;
        }

        // Names no trigger below reaches, so that the lookups work against a populated dispatcher.
        for (var i = 0; i < 20; i++)
        {
            exact.On("other.event" + i, Count);
            wildcard.On("other.event" + i, Count);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Exact, 10 listeners")]
    public object? Delegate10() => exactDelegate(EventName, payloads);

    [Benchmark]
    [BenchmarkCategory("Exact, 10 listeners")]
    public object?[] TriggerExact10() => exact.Trigger(EventName, payloads);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Wildcard, 3 patterns")]
    public object? Delegate3() => wildcardDelegate(EventName, payloads);

    [Benchmark]
    [BenchmarkCategory("Wildcard, 3 patterns")]
    public object?[] TriggerWildcard3() => wildcard.Trigger(EventName, payloads);

    private object? Count(string eventName, object?[] arguments)
    {
        calls += arguments.Length;
        return null;
    }
}
