using System.Text.RegularExpressions;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Quillon.Bench.Framework;

/// <summary>
/// Triggers one event name through <see cref="Dispatcher"/>, against invoking a plain multicast delegate of
/// the same listeners (the limit): ten listeners under the exact name, and three wildcard patterns that all
/// match the name. Then triggers names the dispatcher has not seen, so that every pattern is matched
/// afresh: ordinary names against the same three patterns, and names of 4,000 characters built to make a
/// backtracking search slow, against the same search by the base library's linear expression engine.
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class DispatcherBenchmarks
{
    private const string EventName = "game.player.moved";

    private static readonly string[] s_patterns = ["game.*", "*.moved", "game.player.*"];

    /// <summary>More names than the dispatcher remembers what they reached, so that none is remembered.</summary>
    private const int FreshNameCount = 2048;

    private const int LongNameLength = 4000;

    private const string RepeatPattern = "a*a*b";

    private const string DottedPattern = "net.*.*.*.done";

    /// <summary>Names that every pattern of <see cref="s_patterns"/> matches.</summary>
    private static readonly string[] s_freshNames =
        [.. Enumerable.Range(0, FreshNameCount).Select(i => "game.player" + i + ".moved")];

    /// <summary>Runs of "a" that <see cref="RepeatPattern"/> does not match, told apart by one "c".</summary>
    private static readonly string[] s_repeatNames = LongNames("", 'a', 'c');

    /// <summary>"net." and dots that <see cref="DottedPattern"/> does not match, told apart by one ",".</summary>
    private static readonly string[] s_dottedNames = LongNames("net.", '.', ',');

    private readonly Regex _repeatExpression = new(Str.AsteriskWildcard(RepeatPattern), RegexOptions.NonBacktracking);
    private readonly Regex _dottedExpression = new(Str.AsteriskWildcard(DottedPattern), RegexOptions.NonBacktracking);
    private readonly Dispatcher _fresh = new();
    private readonly Dispatcher _repeat = new();
    private readonly Dispatcher _dotted = new();
    private int _next;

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

        foreach (var pattern in s_patterns)
        {
            _fresh.On(pattern, Count);
        }

        _repeat.On(RepeatPattern, Count);
        _dotted.On(DottedPattern, Count);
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

    [Benchmark]
    [BenchmarkCategory("Wildcard, 3 patterns")]
    public object?[] TriggerWildcard3FreshName() => _fresh.Trigger(NextName(s_freshNames), _payloads);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Wildcard, a*a*b, 4,000 characters")]
    public bool LinearExpressionRepeat() => _repeatExpression.IsMatch(NextName(s_repeatNames));

    [Benchmark]
    [BenchmarkCategory("Wildcard, a*a*b, 4,000 characters")]
    public object?[] TriggerRepeat() => _repeat.Trigger(NextName(s_repeatNames), _payloads);

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("Wildcard, net.*.*.*.done, 4,000 characters")]
    public bool LinearExpressionDotted() => _dottedExpression.IsMatch(NextName(s_dottedNames));

    [Benchmark]
    [BenchmarkCategory("Wildcard, net.*.*.*.done, 4,000 characters")]
    public object?[] TriggerDotted() => _dotted.Trigger(NextName(s_dottedNames), _payloads);

    private static string[] LongNames(string stem, char fill, char mark)
        => [.. Enumerable.Range(0, FreshNameCount).Select(i =>
        {
            var name = (stem + new string(fill, LongNameLength - stem.Length)).ToCharArray();
            name[stem.Length + i] = mark;
            return new string(name);
        })];

    private string NextName(string[] names)
    {
        _next = (_next + 1) % FreshNameCount;
        return names[_next];
    }

    private object? Count(string eventName, object?[] arguments)
    {
        _calls += arguments.Length;
        return null;
    }
}
