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

    private readonly object?[] _payloads = [1, 2];
    private readonly Dispatcher _exact = new();
    private readonly Dispatcher _wildcard = new();
    private Func<string, object?[], object?> _exactDelegate = null!;
    private Func<string, object?[], object?> _wildcardDelegate = null!;
#pragma warning disable IDE0052 // written only: every listener and its baseline do the same small piece of work
    private int _calls;
#pragma warning restore IDE0052

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 10; i++)
        {
            Func<string, object?[], object?> listener = Count;
            _exact.On(EventName, listener);
            _exactDelegate += listener;
        }

        foreach (var pattern in s_patterns)
        {
            Func<string, object?[], object?> listener = Count;
            _wildcard.On(pattern, listener);
            _wildcardDelegate += listener;
        }

        // Names no trigger below reaches, so that the lookups work against a populated dispatcher.
        for (var i = 0; i < 20; i++)
        {
            _exact.On("other.event" + i, Count);
            _wildcard.On("other.event" + i, Count);
        }
    }

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Exact, 10 listeners")]
    public object? Delegate10() => _exactDelegate(EventName, _payloads);

    [Benchmark]
    [BenchmarkCategory("Exact, 10 listeners")]
    public object?[] TriggerExact10() => _exact.Trigger(EventName, _payloads);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Wildcard, 3 patterns")]
    public object? Delegate3() => _wildcardDelegate(EventName, _payloads);

    [Benchmark]
    [BenchmarkCategory("Wildcard, 3 patterns")]
    public object?[] TriggerWildcard3() => _wildcard.Trigger(EventName, _payloads);

    private object? Count(string eventName, object?[] arguments)
    {
        _calls += arguments.Length;
        return null;
    }
}
