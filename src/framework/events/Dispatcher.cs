using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Quillon;

/// <summary>
/// Keeps listeners by exact event name or wildcard pattern, optionally in groups, and calls them when an
/// event is triggered.
/// </summary>
/// <remarks>
/// Every public operation runs under the dispatcher's one re-entrant lock, and listeners are called inside
/// it on the triggering thread: a listener may use the same dispatcher again, and other threads wait until
/// the whole trigger has returned. A trigger works from the listeners registered when it started; listeners
/// added or removed meanwhile apply from the next trigger on. The listeners a name reaches are found once
/// and kept until a listener is added or removed, so a repeated trigger matches no pattern again. A pattern
/// is matched in time linear in the name's length, so a long name, whatever it holds, keeps the lock for
/// little more than a pass over it.
/// </remarks>
public class Dispatcher : IDispatcher
{
    private static readonly object s_false = false;

#pragma warning disable IDE1006 // the dispatcher's documented field names
    /// <summary>The listeners of each group, in registration order.</summary>
    private readonly Dictionary<object, List<IEvent>> groupMapping;

    /// <summary>
    /// Exact listeners by event name, in registration order. The arrays are never changed once stored but
    /// replaced, so a trigger can hold one as its snapshot without copying it.
    /// </summary>
    private readonly Dictionary<string, IEvent[]> listeners;

    /// <summary>Wildcard listeners by pattern text, each with the matcher made from the pattern.</summary>
    private readonly Dictionary<string, WildcardListen> wildcardListeners;

    /// <summary>Guards every public operation; re-entrant so that listeners may call back in.</summary>
    private readonly Lock syncRoot;
#pragma warning restore IDE1006

    /// <summary>The entries of <see cref="wildcardListeners"/> in registration order; replaced, never changed.</summary>
    private WildcardListen[] _wildcardOrder;

    /// <summary>
    /// The listeners each triggered name reaches, exact ones first, then those of the matching patterns.
    /// Emptied whenever a listener is added or removed, and when it grows past <see cref="MaxReachCount"/>.
    /// </summary>
    private readonly Dictionary<string, IEvent[]> _reached;

    /// <summary>
    /// The name triggered last, as the very string given, with what it reached: a trigger repeated with the
    /// same string needs no lookup. Valid exactly as long as the entries of <see cref="_reached"/>.
    /// </summary>
    private string? _lastName;

    private IEvent[]? _lastReached;

    /// <summary>The most names <see cref="_reached"/> keeps before it starts again.</summary>
    private const int MaxReachCount = 1024;

    /// <summary>
    /// The longest name <see cref="_reached"/> keeps: names may carry data from outside, and a longer one is looked
    /// up anew at each trigger, so what the dispatcher remembers stays within a fixed size.
    /// </summary>
    private const int MaxReachNameLength = 256;

    /// <summary>Makes an empty dispatcher.</summary>
    public Dispatcher()
        : this(new Lock())
    {
    }

    /// <summary>Makes an empty dispatcher guarded by a lock it shares with its owner.</summary>
    /// <param name="syncRoot">The lock; the owner takes it for its own operations too.</param>
    private protected Dispatcher(Lock syncRoot)
    {
        groupMapping = [];
        listeners = new Dictionary<string, IEvent[]>(StringComparer.Ordinal);
        wildcardListeners = new Dictionary<string, WildcardListen>(StringComparer.Ordinal);
        _wildcardOrder = [];
        _reached = new Dictionary<string, IEvent[]>(StringComparer.Ordinal);
        this.syncRoot = syncRoot;
    }

    /// <summary>
    /// Gets the result that stops a <see cref="Trigger"/> when a listener returns a value equal to it (by the
    /// value's own equality test): the boolean <see langword="false"/>.
    /// </summary>
    protected virtual object? BreakFlag => s_false;

    /// <inheritdoc/>
    public bool HasListeners(string eventName, bool strict = false)
    {
        var name = FormatEventName(eventName);
        lock (syncRoot)
        {
            if (listeners.ContainsKey(name) || wildcardListeners.ContainsKey(name))
            {
                return true;
            }

            if (strict)
            {
                return false;
            }

            // No exact listener: the name reaches a listener exactly when a pattern matches it.
            return GetListeners(name).Length > 0;
        }
    }

    /// <inheritdoc/>
    public object?[] Trigger(string eventName, params object?[] payloads)
        => (object?[])Dispatch(halt: false, eventName, payloads)!;

    /// <inheritdoc/>
    public object? TriggerHalt(string eventName, params object?[] payloads)
        => Dispatch(halt: true, eventName, payloads);

    /// <inheritdoc/>
    public IEvent On(string eventName, Func<string, object?[], object?> execution, object? group = null)
    {
        Guard.NotEmptyOrNull(eventName, nameof(eventName));
        Guard.Requires<ArgumentNullException>(execution != null);

        lock (syncRoot)
        {
            eventName = FormatEventName(eventName);
            var listener = IsWildcard(eventName)
                ? SetupWildcardListen(eventName, execution, group)
                : SetupListen(eventName, execution, group);

            if (group != null)
            {
                ref var members = ref CollectionsMarshal.GetValueRefOrAddDefault(groupMapping, group, out _);
                (members ??= []).Add(listener);
            }

            AssertInvariants();
            return listener;
        }
    }

    /// <inheritdoc/>
    public void Off(object target)
    {
        Guard.Requires<ArgumentNullException>(target != null);

        lock (syncRoot)
        {
            if (target is IEvent listener)
            {
                Forget(listener);
                return;
            }

            if (target is string text)
            {
                var name = FormatEventName(text);
                if (IsWildcard(name))
                {
                    DismissWildcardEventName(name);
                }
                else
                {
                    DismissEventName(name);
                }
            }

            DismissTargetObject(target);
            AssertInvariants();
        }
    }

    /// <summary>Makes the listener object that <see cref="On"/> stores and returns.</summary>
    /// <param name="eventName">The formatted event name or pattern.</param>
    /// <param name="execution">The listener function as given to <see cref="On"/>.</param>
    /// <param name="group">The group, or null.</param>
    /// <param name="isWildcard">Whether <paramref name="eventName"/> is a pattern.</param>
    /// <returns>The listener.</returns>
    protected virtual IEvent MakeEvent(
        string eventName, Func<string, object?[], object?> execution, object? group, bool isWildcard)
        => new Event(eventName, group, MakeListener(execution, isWildcard));

    /// <summary>
    /// Wraps a listener function for storage. A wildcard listener is handed a new array holding the
    /// triggered name followed by the payloads; an exact listener gets the caller's own array.
    /// </summary>
    /// <param name="execution">The listener function as given to <see cref="On"/>.</param>
    /// <param name="isWildcard">Whether the listener is registered under a pattern.</param>
    /// <returns>The function that a trigger calls.</returns>
    protected virtual Func<string, object?[], object?> MakeListener(
        Func<string, object?[], object?> execution, bool isWildcard)
    {
        if (!isWildcard)
        {
            return execution;
        }

        return (eventName, payloads) => execution(eventName, PrependEventName(eventName, payloads));
    }

    /// <summary>Turns a name given to a public operation into the name used inside; unchanged here.</summary>
    /// <param name="eventName">The name as given.</param>
    /// <returns>The name to use.</returns>
    protected virtual string FormatEventName(string eventName) => eventName;

    private static bool IsWildcard(string eventName) => eventName.Contains('*');

    private static object?[] PrependEventName(string eventName, object?[]? payloads)
    {
        // A trigger given no payload array at all reaches a wildcard listener as the name alone.
        if (payloads is null || payloads.Length == 0)
        {
            return [eventName];
        }

        var merged = new object?[payloads.Length + 1];
        merged[0] = eventName;
        new ReadOnlySpan<object?>(payloads).CopyTo(merged.AsSpan(1)); // read-only: a string[] given as payloads is fine
        return merged;
    }

    private object? Dispatch(bool halt, string eventName, object?[] payloads)
    {
        Guard.Requires<ArgumentNullException>(eventName != null);
        eventName = FormatEventName(eventName);

        lock (syncRoot)
        {
            var snapshot = GetListeners(eventName);

            if (halt)
            {
                foreach (var listener in snapshot)
                {
                    var result = listener.Call(eventName, payloads);
                    if (result != null)
                    {
                        return result;
                    }
                }

                return null;
            }

            if (snapshot.Length == 0)
            {
                return Array.Empty<object?>();
            }

            var breakFlag = BreakFlag;
            var results = new object?[snapshot.Length];
            for (var i = 0; i < snapshot.Length; i++)
            {
                var result = snapshot[i].Call(eventName, payloads);
                if (result != null && result.Equals(breakFlag))
                {
                    Array.Resize(ref results, i);
                    break;
                }

                results[i] = result;
            }

            return results;
        }
    }

    /// <summary>
    /// The listeners a trigger of <paramref name="eventName"/> calls: the exact ones, then those of every
    /// matching pattern in pattern order. The result is never changed afterwards.
    /// </summary>
    private IEvent[] GetListeners(string eventName)
    {
        if (ReferenceEquals(eventName, _lastName))
        {
            return _lastReached!;
        }

        if (!_reached.TryGetValue(eventName, out var reached))
        {
            reached = FindListeners(eventName);
            if (eventName.Length <= MaxReachNameLength)
            {
                if (_reached.Count >= MaxReachCount)
                {
                    _reached.Clear();
                }

                _reached.Add(eventName, reached);
            }
        }

        _lastName = eventName;
        _lastReached = reached;
        return reached;
    }

    /// <summary>The sum of the lengths of the names whose listeners are remembered; for tests.</summary>
    internal int RememberedNameLength
    {
        get
        {
            lock (syncRoot)
            {
                return _reached.Keys.Sum(static name => name.Length);
            }
        }
    }

    /// <summary>Forgets what every name reached; called whenever a listener is added or removed.</summary>
    private void ForgetReached()
    {
        _reached.Clear();
        _lastName = null;
        _lastReached = null;
    }

    private IEvent[] FindListeners(string eventName)
    {
        if (!listeners.TryGetValue(eventName, out var exact))
        {
            exact = [];
        }

        var wildcards = _wildcardOrder;
        if (wildcards.Length == 0)
        {
            return exact;
        }

        // Phase 1: test every pattern once, remembering which matched.
        // An array, not stackalloc: a stackalloc turns the unused-member check off for the whole class.
        Span<int> matched = new int[wildcards.Length];
        var matches = 0;
        var total = exact.Length;
        for (var i = 0; i < wildcards.Length; i++)
        {
            if (wildcards[i].Pattern.IsMatch(eventName))
            {
                matched[matches++] = i;
                total += wildcards[i].Listeners.Length;
            }
        }

        if (matches == 0)
        {
            return exact;
        }

        if (matches == 1 && exact.Length == 0)
        {
            return wildcards[matched[0]].Listeners;
        }

        // Phase 2: one array holding the exact listeners and those of each match.
        var snapshot = new IEvent[total];
        exact.CopyTo(snapshot, 0);
        var at = exact.Length;
        foreach (var index in matched[..matches])
        {
            var patternListeners = wildcards[index].Listeners;
            patternListeners.CopyTo(snapshot, at);
            at += patternListeners.Length;
        }

        return snapshot;
    }

    private IEvent SetupListen(string eventName, Func<string, object?[], object?> execution, object? group)
    {
        var listener = MakeEvent(eventName, execution, group, isWildcard: false);
        ForgetReached();
        ref var stored = ref CollectionsMarshal.GetValueRefOrAddDefault(listeners, eventName, out _);
        stored = Append(stored ?? [], listener);
        return listener;
    }

    private IEvent SetupWildcardListen(string eventName, Func<string, object?[], object?> execution, object? group)
    {
        // The listener is made before its pattern is stored, so that a failing hook leaves no empty pattern.
        var listener = MakeEvent(eventName, execution, group, isWildcard: true);
        ForgetReached();
        if (wildcardListeners.TryGetValue(eventName, out var wildcard))
        {
            wildcard.Listeners = Append(wildcard.Listeners, listener);
            return listener;
        }

        wildcard = new WildcardListen(new WildcardPattern(eventName), [listener]);
        wildcardListeners.Add(eventName, wildcard);
        _wildcardOrder = Append(_wildcardOrder, wildcard);
        return listener;
    }

    private void Forget(IEvent listener)
    {
        lock (syncRoot)
        {
            if (listener.Group != null && groupMapping.TryGetValue(listener.Group, out var members))
            {
                var index = members.FindIndex(member => ReferenceEquals(member, listener));
                if (index >= 0)
                {
                    members.RemoveAt(index);
                    if (members.Count == 0)
                    {
                        groupMapping.Remove(listener.Group);
                    }
                }
            }

            if (listener.Name is null)
            {
                return;
            }

            if (IsWildcard(listener.Name))
            {
                ForgetWildcardListen(listener);
            }
            else
            {
                ForgetListen(listener);
            }
        }
    }

    private void ForgetListen(IEvent listener)
    {
        if (!listeners.TryGetValue(listener.Name, out var stored) || !TryRemove(stored, listener, out var rest))
        {
            return;
        }

        ForgetReached();
        if (rest.Length == 0)
        {
            listeners.Remove(listener.Name);
        }
        else
        {
            listeners[listener.Name] = rest;
        }
    }

    private void ForgetWildcardListen(IEvent listener)
    {
        if (!wildcardListeners.TryGetValue(listener.Name, out var wildcard)
            || !TryRemove(wildcard.Listeners, listener, out var rest))
        {
            return;
        }

        ForgetReached();
        wildcard.Listeners = rest;
        if (rest.Length == 0)
        {
            // The matcher goes with the pattern's last listener.
            wildcardListeners.Remove(listener.Name);
            _wildcardOrder = Array.FindAll(_wildcardOrder, entry => !ReferenceEquals(entry, wildcard));
        }
    }

    private void DismissEventName(string eventName)
    {
        // Stored arrays are never changed in place, so walking one while forgetting its members is safe.
        if (listeners.TryGetValue(eventName, out var stored))
        {
            foreach (var listener in stored)
            {
                Forget(listener);
            }
        }
    }

    private void DismissWildcardEventName(string eventName)
    {
        if (wildcardListeners.TryGetValue(eventName, out var wildcard))
        {
            foreach (var listener in wildcard.Listeners)
            {
                Forget(listener);
            }
        }
    }

    private void DismissTargetObject(object target)
    {
        if (groupMapping.TryGetValue(target, out var members))
        {
            foreach (var listener in members.ToArray())
            {
                Forget(listener);
            }
        }
    }

    private static T[] Append<T>(T[] source, T item)
    {
        var result = new T[source.Length + 1];
        source.CopyTo(result, 0);
        result[^1] = item;
        return result;
    }

    private static bool TryRemove(IEvent[] source, IEvent item, out IEvent[] rest)
    {
        var index = Array.FindIndex(source, member => ReferenceEquals(member, item));
        if (index < 0)
        {
            rest = source;
            return false;
        }

        rest = new IEvent[source.Length - 1];
        Array.Copy(source, 0, rest, 0, index);
        Array.Copy(source, index + 1, rest, index, source.Length - index - 1);
        return true;
    }

    [Conditional("DEBUG")]
    private void AssertInvariants()
    {
        Debug.Assert(groupMapping.Values.All(members => members.Count > 0), "a group without listeners is kept");
        Debug.Assert(
            listeners.All(pair => pair.Value.Length > 0 && !IsWildcard(pair.Key)),
            "an exact name is empty or holds a wildcard");
        Debug.Assert(
            wildcardListeners.All(pair => pair.Value.Listeners.Length > 0 && IsWildcard(pair.Key)),
            "a pattern is empty or holds no wildcard");
        Debug.Assert(_wildcardOrder.Length == wildcardListeners.Count, "the pattern order lost track of a pattern");
        Debug.Assert(
            _reached.All(pair => pair.Value.SequenceEqual(FindListeners(pair.Key))),
            "a name keeps listeners it no longer reaches");
        Debug.Assert(_reached.Keys.All(name => name.Length <= MaxReachNameLength), "a long name is remembered");
    }

    /// <summary>One wildcard pattern: its matcher, made once, and its listeners in registration order.</summary>
    private sealed class WildcardListen(WildcardPattern pattern, IEvent[] listeners)
    {
        public WildcardPattern Pattern { get; } = pattern;

        /// <summary>Replaced, never changed, so that a trigger may hold it as part of its snapshot.</summary>
        public IEvent[] Listeners { get; set; } = listeners;
    }
}
