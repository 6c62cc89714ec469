/*
 * Runs two engines against each other over simulated links, with time moved on by EnginePair.Step
 * rather than by a real clock. Most tests queue messages on A, step the pair and drain B, then
 * compare what arrived with what was sent. The Tap and Drop hooks of a link let a test record
 * datagrams or lose chosen ones; Tap runs before Drop, so lost datagrams are recorded too. Loops
 * are mostly bounded by steps or simulated time, and the last test measures allocation once the
 * pools are warm.
 */
using System.Buffers.Binary;
using Quillon.Kcp.Engine;

namespace Quillon.Kcp.Tests;

/// <summary>Engine to engine over simulated links: reliability, retransmission, fast resend, flow control.</summary>
public class KcpTransferTests
{
    public enum Tuning
    {
        Defaults,
        Connector, // the socket library's setting: no-delay, 10 ms, fast resend 2, no congestion window, windows 128
    }

    [Theory]
    [InlineData(Tuning.Connector, 0.0, 0.0, 0, 0, 1)]
    [InlineData(Tuning.Connector, 0.1, 0.0, 5, 30, 2)]
    [InlineData(Tuning.Connector, 0.3, 0.2, 0, 80, 3)]
    [InlineData(Tuning.Defaults, 0.0, 0.0, 0, 0, 4)]
    [InlineData(Tuning.Defaults, 0.2, 0.1, 10, 60, 5)]
    public void EveryMessage_ArrivesOnceWholeAndInOrder_BothWays(Tuning tuning, double loss, double duplicate, int minDelay, int maxDelay, int seed)
    {
        // Each direction has its own seed, 301 and 302 for seed 3, so the two links do not lose
        // the same datagrams in step.
        var pair = new EnginePair(
            new SimulatedLink(seed * 100 + 1, loss, duplicate, minDelay, maxDelay),
            new SimulatedLink(seed * 100 + 2, loss, duplicate, minDelay, maxDelay));
        if (tuning == Tuning.Connector)
        {
            pair.Tune(e =>
            {
                e.NoDelay(true, 10, 2, true);
                e.WndSize(128, 128);
            });
        }

        var random = new Random(seed);
        var toB = Messages(random, 150, pair.A.Mss);
        var toA = Messages(random, 150, pair.A.Mss);
        var atB = new List<byte[]>();
        var atA = new List<byte[]>();
        int nextToB = 0, nextToA = 0;

        // The step limit only ends a transfer that has stalled; the comparisons below then fail
        // and show which messages are missing.
        for (var steps = 0; steps < 60_000 && (atB.Count < toB.Count || atA.Count < toA.Count); steps++)
        {
            // Keep a bounded backlog queued, as a caller that watches WaitSnd would.
            while (nextToB < toB.Count && pair.A.WaitSnd < 300)
            {
                Assert.Equal(0, pair.A.Send(toB[nextToB++], null));
            }

            while (nextToA < toA.Count && pair.B.WaitSnd < 300)
            {
                Assert.Equal(0, pair.B.Send(toA[nextToA++], null));
            }

            pair.Step();
            EnginePair.Drain(pair.B, atB);
            EnginePair.Drain(pair.A, atA);
        }

        Assert.Equal(toB, atB);
        Assert.Equal(toA, atA);
    }

    /// <summary>
    /// Without no-delay the gaps are 300, 400, 800 and 1600 ms, so the time-out doubles. With it
    /// they are 200, 300, 450 and 680 ms, a growth by half: 450 becomes 675, due at 1625 ms, and
    /// the next 10 ms update falls at 1630.
    /// </summary>
    [Theory]
    [InlineData(false, new uint[] { 0, 300, 700, 1500, 3100 })]
    [InlineData(true, new uint[] { 0, 200, 500, 950, 1630 })]
    public void LostSegment_IsResentAfterATimeOutThatBacksOff(bool noDelay, uint[] expected)
    {
        var pair = EnginePair.Lossless();
        pair.A.NoDelay(noDelay, noDelay ? 10 : 100, 0, true);
        var sends = new List<uint>();
        pair.ToB.Tap = (now, datagram) => sends.Add(now);
        // Nothing reaches B, so no acknowledgement comes back and each later send is a time-out.
        // The third argument of NoDelay is 0 here, where the fast-resend tests pass 2.
        pair.ToB.Drop = _ => true;

        pair.A.Send(new byte[] { 1 }, null);
        while (pair.Now <= 3200)
        {
            pair.Step();
        }

        // Take ignores further resends before the loop ends, which the quicker back-off can
        // produce.
        Assert.Equal(expected, sends.Take(expected.Length));
        // An unacknowledged segment stays queued, however often it was sent.
        Assert.Equal(1, pair.A.WaitSnd);
    }

    [Fact]
    public void Resend_IsFast_WhenTwoLaterSegmentsAreAcknowledged()
    {
        var pair = EnginePair.Lossless();
        pair.Tune(e => e.NoDelay(true, 10, 2, true));
        var sends = new List<(uint Now, uint Sn)>();
        pair.ToB.Tap = (now, datagram) => sends.Add((now, SequenceNumber(datagram.Span)));
        var dropped = false;
        // Loses just the first datagram that starts with sequence number 0. The flag latches, so
        // the resend of the same number gets through.
        pair.ToB.Drop = datagram =>
        {
            var first = !dropped && SequenceNumber(datagram.Span) == 0;
            dropped |= first;
            return first;
        };

        // One full segment per step, so that each is acknowledged in a datagram of its own.
        var received = new List<byte[]>();
        for (var i = 0; i < 4; i++)
        {
            pair.A.Send(new byte[pair.A.Mss], null);
            pair.Step();
        }

        while (received.Count < 4 && pair.Now < 1000)
        {
            pair.Step();
            EnginePair.Drain(pair.B, received);
        }

        Assert.Equal(4, received.Count);
        // The first record of number 0 is the send that was dropped, so the second is the resend.
        // The acknowledgements of 1 and 2 pass over 0 twice, which meets the threshold of 2 set
        // above.
        var resend = sends.Where(s => s.Sn == 0).Skip(1).First();
        Assert.True(resend.Now < 200, $"resent at {resend.Now} ms, before the 200 ms time-out");
    }

    [Fact]
    public void Sender_KeepsToThePeerWindow_AndProbesItWhenItStaysClosed()
    {
        var pair = EnginePair.Lossless();
        pair.Tune(e => e.NoDelay(true, 10, 2, true));
        var highestSn = 0u;
        pair.ToB.Tap = (_, datagram) => highestSn = Math.Max(highestSn, HighestPushSn(datagram.Span));

        // The receiver's news of its reopened window is lost: the sender must find out by probing.
        var asks = 0;
        // Adds a second handler to the same Tap, so both run for each datagram. It looks only at
        // the first segment's command.
        pair.ToB.Tap += (_, datagram) => asks += datagram.Span[SegmentHeader.CmdOffset] == 83 ? 1 : 0;
        var tells = 0;
        // The counter moves only for datagrams that start with command 84, because the test on its
        // left short-circuits; so the first tell is lost and later ones pass.
        pair.ToA.Drop = datagram => datagram.Span[SegmentHeader.CmdOffset] == 84 && tells++ == 0;

        var messages = Enumerable.Range(0, 100).Select(i => new[] { (byte)i }).ToList();
        foreach (var message in messages)
        {
            pair.A.Send(message, null);
        }

        // The receiving application reads nothing for 5 s.
        while (pair.Now < 5000)
        {
            pair.Step();
        }

        // The receiver has room for 32 segments, numbers 0 to 31. They are acknowledged and leave
        // the sender's queue, so 100 - 32 = 68 messages still wait.
        Assert.Equal(31u, highestSn);
        Assert.Equal(0, pair.A.RemoteWindow);
        Assert.Equal(68, pair.A.WaitSnd);

        var received = new List<byte[]>();
        // Draining B reopens its window, but that tell is dropped, so progress depends on A asking
        // again. The limit leaves ample simulated time for the probe wait.
        while (received.Count < messages.Count && pair.Now < 120_000)
        {
            pair.Step();
            EnginePair.Drain(pair.B, received);
        }

        Assert.Equal(messages, received);
        Assert.True(asks > 0, "the sender probed the closed window");
    }

    [Fact]
    public void ReopenedWindow_IsToldAtOnce()
    {
        var pair = EnginePair.Lossless();
        pair.Tune(e => e.NoDelay(true, 10, 2, true));
        for (var i = 0; i < 40; i++)
        {
            pair.A.Send(new[] { (byte)i }, null);
        }

        while (pair.Now < 1000)
        {
            pair.Step();
        }

        Assert.Equal(0, pair.A.RemoteWindow);
        var received = new List<byte[]>();
        // Takes out the 32 messages that filled the window; the other 8 can leave A only after it
        // hears of the free space.
        EnginePair.Drain(pair.B, received);
        for (var i = 0; i < 10; i++)
        {
            pair.Step();
            EnginePair.Drain(pair.B, received);
        }

        // Well before the first 7 s probe.
        Assert.Equal(40, received.Count);
    }

    [Fact]
    public void MessageOfMoreFragmentsThanTheWindow_StillArrives()
    {
        var pair = EnginePair.Lossless();
        pair.Tune(e => e.NoDelay(true, 10, 2, true));
        // Fills the highest number of fragments exactly, with no shorter last one. The random
        // content makes a fragment that is lost or out of place visible in the final comparison.
        var message = new byte[KcpEngine.MaxFragments * pair.A.Mss];
        new Random(5).NextBytes(message);

        Assert.Equal(0, pair.A.Send(message, null));
        var received = new List<byte[]>();
        while (received.Count == 0 && pair.Now < 60_000)
        {
            pair.Step();
            EnginePair.Drain(pair.B, received);
        }

        Assert.Equal(message, Assert.Single(received));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.1)]
    public void SteadyTraffic_AllocatesNothing(double loss)
    {
        var pair = new EnginePair(new SimulatedLink(7, loss), new SimulatedLink(8, loss));
        pair.Tune(e =>
        {
            e.NoDelay(true, 10, 2, true);
            e.WndSize(128, 128);
        });
        var message = new byte[1024];
        var buffer = new byte[1024];

        // Returns only when the whole batch has been received, so no message is left over to be
        // counted in the next run. It is called directly and not turned into a delegate, so the
        // call itself needs no heap closure.
        void Run(int messages)
        {
            var received = 0;
            var sent = 0;
            while (received < messages)
            {
                // Keeps up to twice the send window of 128 queued, so the sender does not run dry
                // between steps.
                while (sent < messages && pair.A.WaitSnd < 256)
                {
                    pair.A.Send(message, null);
                    sent++;
                }

                pair.Step();
                while (pair.B.Recv(buffer) > 0)
                {
                    received++;
                }
            }
        }

        // Without spare copies, a rare peak of datagrams in flight during the measurement could
        // allocate in the link and be blamed on the engine.
        pair.ToA.Prefill(1000);
        pair.ToB.Prefill(1000);

        // Warm up until the pools have reached their high-water marks, then measure.
        for (var i = 0; i < 3; i++)
        {
            Run(5000);
        }

        // Counts this thread only, which suffices because the pair is stepped from here.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 3; i++)
        {
            Run(5000);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    private static List<byte[]> Messages(Random random, int count, int mss)
    {
        var messages = new List<byte[]>(count);
        // Sizes around the fragment limit: with an Mss of 1376 they are 1, 1375, 1376, 1377 and
        // 4128 bytes, so 1, 1, 1, 2 and 3 fragments. The rest are random, up to 4999 bytes.
        int[] special = [1, mss - 1, mss, mss + 1, 3 * mss];
        for (var i = 0; i < count; i++)
        {
            var message = new byte[i < special.Length ? special[i] : random.Next(1, 5000)];
            random.NextBytes(message);
            messages.Add(message);
        }

        return messages;
    }

    /// <summary>
    /// Reads the first segment only, so it suits datagrams that hold a single one.
    /// </summary>
    private static uint SequenceNumber(ReadOnlySpan<byte> datagram)
        => BinaryPrimitives.ReadUInt32LittleEndian(datagram[SegmentHeader.SnOffset..]);

    /// <summary>
    /// Walks all segments, since small ones share a datagram. A datagram without a push gives 0,
    /// which leaves the caller's running maximum unchanged.
    /// </summary>
    private static uint HighestPushSn(ReadOnlySpan<byte> datagram)
    {
        var highest = 0u;
        while (datagram.Length >= KcpEngine.HeaderSize)
        {
            var header = SegmentHeader.Read(datagram);
            if (header.Cmd == KcpCommand.Push)
            {
                highest = Math.Max(highest, header.Sn);
            }

            // Moves on by header plus data to the next header; the loop ends when less than a
            // header is left.
            datagram = datagram[(KcpEngine.HeaderSize + (int)header.Len)..];
        }

        return highest;
    }
}
