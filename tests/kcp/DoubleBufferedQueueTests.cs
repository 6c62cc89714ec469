/*
 * Checks a queue with a writing and a reading side: Push adds to the first, Pop, TryPop and
 * IsEmpty look at the second, and Switch brings the pushed items across. The last test runs
 * several producers against one consumer, which alone calls Switch and TryPop.
 */
namespace Quillon.Kcp.Tests;

public class DoubleBufferedQueueTests
{
    [Fact]
    public void Pushed_Items_AreSeenOnlyAfterASwitch_InPushOrder()
    {
        var queue = new DoubleBufferedQueue<int>();
        queue.Push(1);
        queue.Push(2);
        Assert.True(queue.IsEmpty);

        queue.Switch();

        Assert.False(queue.IsEmpty);
        Assert.Equal(1, queue.Pop());
        Assert.Equal(2, queue.Pop());
        Assert.True(queue.IsEmpty);
    }

    [Fact]
    public void Switch_KeepsLeftoversInFrontOfNewerItems()
    {
        // Two pushes into a capacity of 1 show that it is a starting size and not a limit.
        var queue = new DoubleBufferedQueue<int>(capacity: 1);
        queue.Push(1);
        queue.Push(2);
        queue.Switch();
        // Leaves 2 on the reading side, so the next Switch has to put 3 behind it, and the one
        // after that 4 behind both.
        Assert.Equal(1, queue.Pop());

        queue.Push(3);
        queue.Switch();
        queue.Push(4);
        queue.Switch();

        Assert.Equal([2, 3, 4], Drain(queue));
    }

    [Fact]
    public void Pop_Throws_WhenEmpty_TryPopSaysSo()
    {
        var queue = new DoubleBufferedQueue<byte[]>();
        queue.Push([1]);

        // The item has been pushed but not switched, so there is nothing to read yet.
        Assert.Throws<InvalidOperationException>(() => queue.Pop());
        Assert.False(queue.TryPop(out _));
        queue.Switch();
        Assert.True(queue.TryPop(out var item));
        Assert.Equal([1], item);
    }

    [Fact]
    public void Constructor_Throws_OnNegativeCapacity()
        => Assert.Throws<ArgumentOutOfRangeException>("capacity", () => new DoubleBufferedQueue<int>(-1));

    [Fact]
    public async Task ConcurrentProducers_LoseNothing_AndKeepEachProducersOrder()
    {
        const int Producers = 4;
        const int PerProducer = 20_000;
        var queue = new DoubleBufferedQueue<(int Producer, int Index)>();
        var producers = Enumerable.Range(0, Producers)
            .Select(p => Task.Run(() =>
            {
                for (var i = 0; i < PerProducer; i++)
                {
                    queue.Push((p, i));
                }
            }))
            .ToArray();

        var next = new int[Producers];
        var received = 0;
        var all = Task.WhenAll(producers);
        // Turns a lost item into a failed count at the end instead of an endless loop.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (received < Producers * PerProducer && DateTime.UtcNow < deadline)
        {
            queue.Switch();
            while (queue.TryPop(out var item))
            {
                // next holds the index expected from each producer, so a lost, repeated or
                // reordered item fails at once. The order between producers is left open.
                Assert.Equal(next[item.Producer]++, item.Index);
                received++;
            }
        }

        await all;
        Assert.Equal(Producers * PerProducer, received);
    }

    private static List<int> Drain(DoubleBufferedQueue<int> queue)
    {
        var items = new List<int>();
        while (!queue.IsEmpty)
        {
            items.Add(queue.Pop());
        }

        return items;
    }
}
