/*
 * Checks EventList, an ordered list of handlers that Raise calls in turn with a sender. The tests
 * cover order and removal, a throwing handler, changes made during a raise, and changes from
 * several threads.
 */
using Quillon.Socket.Events;

namespace Quillon.Socket.Tests.Events;

public class EventListTests
{
    /// <summary>
    /// Never connected; it is passed only as the sender argument.
    /// </summary>
    private static readonly ISocket s_sender = new TcpConnector("tcp://127.0.0.1:1");

    [Fact]
    public void Raise_CallsHandlersInSubscriptionOrder_AndRemoveTakesTheLastOccurrence()
    {
        var calls = new List<string>();
        Action<ISocket, int> a = (_, n) => calls.Add("a" + n);
        Action<ISocket, int> b = (_, n) => calls.Add("b" + n);
        var list = new EventList<Action<ISocket, int>>();

        list.Add(a);
        list.Add(b);
        list.Add(a);
        list.Remove(a);
        // Removing a handler that was never added, and adding null, must both leave the list as it
        // is. From a, b, a the earlier Remove took the last a, so a, b remains.
        list.Remove((_, _) => { });
        list.Add(null);
        list.Raise(s_sender, 1);

        Assert.Equal(["a1", "b1"], calls);
    }

    [Fact]
    public void Raise_StopsAtTheFirstThrowingHandler_AndReturnsItsException()
    {
        var calls = new List<string>();
        var failure = new InvalidOperationException("boom");
        var list = new EventList<Action<ISocket>>();
        list.Add(_ => calls.Add("first"));
        list.Add(_ => throw failure);
        list.Add(_ => calls.Add("third"));

        // The exception is returned, not thrown, and the third handler is skipped.
        Assert.Same(failure, list.Raise(s_sender));
        Assert.Equal(["first"], calls);
    }

    [Fact]
    public void Raise_WalksTheHandlersOfItsMoment_WhileHandlersChangeTheList()
    {
        var calls = new List<string>();
        var list = new EventList<Action<ISocket>>();
        Action<ISocket> late = _ => calls.Add("late");
        list.Add(_ =>
        {
            calls.Add("first");
            list.Add(late);
        });

        list.Raise(s_sender);
        Assert.Equal(["first"], calls);

        list.Raise(s_sender);
        Assert.Equal(["first", "first", "late"], calls);
    }

    [Fact]
    public void AddAndRemove_FromManyThreads_LoseNothing()
    {
        var list = new EventList<Action<ISocket>>();
        // Each handler captures its own index, so no two are equal.
        var handlers = Enumerable.Range(0, 8 * 500).Select(i => new Action<ISocket>(_ => GC.KeepAlive(i))).ToArray();

        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 8 }, t =>
        {
            for (var i = t * 500; i < (t + 1) * 500; i++)
            {
                list.Add(handlers[i]);
            }

            for (var i = t * 500; i < (t * 500) + 250; i++)
            {
                list.Remove(handlers[i]);
            }
        });

        // Each of the 8 threads adds 500 handlers and removes its first 250, which leaves 2000.
        // The count is compared as well, because SetEquals would overlook duplicates.
        var expected = handlers.Where((_, i) => i % 500 >= 250).ToHashSet();
        Assert.Equal(expected.Count, list.Handlers.Length);
        Assert.True(expected.SetEquals(list.Handlers));
    }
}
