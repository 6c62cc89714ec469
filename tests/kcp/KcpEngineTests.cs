/*
 * Pins the settings, return codes and timing of KcpEngine, mostly on one engine without a peer.
 * Incoming traffic is made by hand with WireFormatTests.Segment and fed to Input: command 81
 * carries data, 82 acknowledges and 83 asks for the window size. Time is a millisecond count
 * passed to Update and Check, so no test waits. Only the wrap-around test joins two engines,
 * through EnginePair.
 */
namespace Quillon.Kcp.Tests;

/// <summary>Defaults, settings and the results of send and receive on one engine.</summary>
public class KcpEngineTests
{
    /// <summary>
    /// Conversation 7 is the number the hand-made segments carry; without an output of the test's
    /// own, whatever the engine sends is dropped.
    /// </summary>
    private static KcpEngine NewEngine(KcpOutput? output = null) => new(7, output ?? ((_, _, _) => { }), null);

    [Fact]
    public void Defaults_AreThoseOfAnUntunedEngine()
    {
        var engine = NewEngine();

        Assert.Equal(1400, engine.Mtu);
        // The Mtu of 1400 less the 24 bytes of a segment header.
        Assert.Equal(1376, engine.Mss);
        Assert.Equal(200, engine.Rto);
        Assert.Equal(100, engine.MinRto);
        Assert.Equal(100, engine.Interval);
        Assert.Equal(32, engine.SendWindow);
        Assert.Equal(32, engine.ReceiveWindow);
        Assert.Equal(32, engine.RemoteWindow);
        Assert.Equal(0, engine.WaitSnd);
        Assert.Equal(-1, engine.PeekSize());
        Assert.Equal(7u, engine.Conversation);
    }

    [Fact]
    public void NoDelayAndWndSize_TuneTheEngine()
    {
        var engine = NewEngine();

        engine.NoDelay(true, 10, 2, true);
        engine.WndSize(128, 128);

        // No-delay lowers the floor of the time-out from 100 to 30, while the current time-out
        // stays at 200 because no round trip has been measured.
        Assert.Equal(30, engine.MinRto);
        Assert.Equal(200, engine.Rto);
        Assert.Equal(10, engine.Interval);
        Assert.Equal(128, engine.SendWindow);
        Assert.Equal(128, engine.ReceiveWindow);

        engine.NoDelay(false, 1, 0, false);
        Assert.Equal(100, engine.MinRto);
        // The requested interval of 1 was raised to the minimum of 10.
        Assert.Equal(10, engine.Interval);
    }

    /// <summary>
    /// Each argument is tried just outside its range at both ends; 65535 is the most a 16-bit
    /// window field can hold.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    [InlineData(65536, 1)]
    [InlineData(1, 65536)]
    public void WndSize_Throws_OutOfRange(int send, int receive)
        => Assert.Throws<ArgumentOutOfRangeException>(() => NewEngine().WndSize(send, receive));

    [Fact]
    public void NoDelay_Throws_OnNegativeFastResend()
        => Assert.Throws<ArgumentOutOfRangeException>("fastResend", () => NewEngine().NoDelay(true, 10, -1, true));

    [Fact]
    public void Constructor_Throws_WithoutOutput()
        => Assert.Throws<ArgumentNullException>("output", () => new KcpEngine(1, null!, null));

    /// <summary>
    /// One byte over the Mss of 1376 takes a second segment, and an empty message still takes one,
    /// so the peer can receive it.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(1376, 1)]
    [InlineData(1377, 2)]
    [InlineData(255 * 1376, 255)]
    public void Send_CutsTheMessageIntoSegments(int length, int segments)
    {
        var engine = NewEngine();

        Assert.Equal(0, engine.Send(new byte[length], null));
        Assert.Equal(segments, engine.WaitSnd);
    }

    [Fact]
    public void Send_RefusesMoreThan255Fragments_AndQueuesNothing()
    {
        var engine = NewEngine();

        // 350,881 bytes would need 256 fragments. The message is refused as a whole, with no part
        // of it left in the queue.
        Assert.Equal(-2, engine.Send(new byte[255 * 1376 + 1], null));
        Assert.Equal(0, engine.WaitSnd);
    }

    [Fact]
    public void Send_UserValue_ReplacesTheKeptOne_ForEveryLaterOutput()
    {
        var users = new List<object?>();
        var engine = new KcpEngine(7, (_, _, user) => users.Add(user), "made");
        var peer = new KcpEngine(7, (buffer, size, _) => engine.Input(buffer.AsSpan(0, size)), null);

        // The window question makes the engine answer at its next flush, which gives an output
        // call before any Send, so the user value is still the constructor's.
        engine.Input(WireFormatTests.Segment(cmd: 83, conv: 7));
        engine.Update(0);
        Assert.Equal("made", Assert.Single(users));

        engine.Send(new byte[] { 1 }, "sent");
        engine.Update(100);
        // Draws an acknowledgement at the next flush. That output belongs to no message, yet it
        // must carry the value last given to Send.
        engine.Input(WireFormatTests.Segment(cmd: 81, conv: 7, data: [9]));
        engine.Update(200);

        Assert.Equal(["made", "sent", "sent"], users);
        Assert.Equal("sent", engine.User);
    }

    [Fact]
    public void Recv_Results_WhenNothingOrPartOrTooLittleRoom()
    {
        var engine = NewEngine();
        Assert.Equal(-1, engine.Recv(new byte[10]));

        // First fragment of a two-fragment message: not yet whole.
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 0, frg: 1, data: [1, 2], conv: 7));
        Assert.Equal(-1, engine.PeekSize());
        Assert.Equal(-2, engine.Recv(new byte[10]));

        // frg counts the fragments still to follow, so 1 and then 0 make one message of 2 + 1
        // bytes. A buffer that is too small gets -3 and leaves the message in place, as the next
        // Recv shows.
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 1, frg: 0, data: [3], conv: 7));
        Assert.Equal(3, engine.PeekSize());
        Assert.Equal(-3, engine.Recv(new byte[2]));

        var buffer = new byte[3];
        Assert.Equal(3, engine.Recv(buffer));
        Assert.Equal([1, 2, 3], buffer);
        Assert.Equal(-1, engine.PeekSize());
    }

    [Fact]
    public void Recv_EmptyMessage_IsPeekedAsZeroAndTakenOut()
    {
        var engine = NewEngine();
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 0, conv: 7));
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 1, data: [5], conv: 7));

        // Zero is a real size here, distinct from -1 for nothing waiting; EnginePair.Drain depends
        // on that difference.
        Assert.Equal(0, engine.PeekSize());
        Assert.Equal(0, engine.Recv(Span<byte>.Empty));
        Assert.Equal(1, engine.PeekSize());
    }

    [Fact]
    public void Receive_OutOfOrderSegments_AreHeldUntilTheGapFills()
    {
        var engine = NewEngine();
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 2, data: [3], conv: 7));
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 1, data: [2], conv: 7));
        // A second copy of number 1 with other data: the first one wins, so 9 must not show up
        // below.
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 1, data: [9], conv: 7));
        Assert.Equal(-1, engine.PeekSize());

        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 0, data: [1], conv: 7));

        var received = new List<byte[]>();
        EnginePair.Drain(engine, received);
        Assert.Equal([[1], [2], [3]], received);
    }

    [Fact]
    public void Receive_SegmentBeyondTheWindow_IsDropped()
    {
        var engine = NewEngine();
        // The window of 32 starts at number 0 and ends at 31, so this is the first one outside.
        // Had it been kept, it would come out as a 33rd message once the gap is filled.
        engine.Input(WireFormatTests.Segment(cmd: 81, sn: 32, data: [1], conv: 7));
        for (uint sn = 0; sn < 32; sn++)
        {
            engine.Input(WireFormatTests.Segment(cmd: 81, sn: sn, data: [2], conv: 7));
        }

        var received = new List<byte[]>();
        EnginePair.Drain(engine, received);
        Assert.Equal(32, received.Count);
        Assert.Equal(-1, engine.PeekSize());
    }

    /// <summary>
    /// A first sample sets the variation to half the trip, and the time-out is the trip plus four
    /// times that: 1000 + 4 * 500 = 3000. 50,000 would give 150,000 and is cut to 60,000, while 0
    /// ends at the floor of 100. The last row is the largest difference that is still positive as a
    /// signed 32-bit number.
    /// </summary>
    [Theory]
    [InlineData(0u, 100)]
    [InlineData(1000u, 3000)]
    [InlineData(50_000u, 60000)]
    [InlineData(1_000_000u, 60000)]
    [InlineData(0x7FFF_FFFFu, 60000)]
    public void Rto_FollowsTheRoundTrip_WithinItsBounds(uint rtt, int expected)
    {
        var engine = NewEngine();
        engine.Send(new byte[] { 1 }, null);
        engine.Update(0);
        // Moves the engine's clock to rtt; the acknowledgement below carries the send time 0, so
        // the measured trip is rtt.
        engine.Update(unchecked(0u + rtt));

        Assert.Equal(0, engine.Input(WireFormatTests.Segment(cmd: 82, sn: 0, ts: 0, conv: 7)));

        Assert.Equal(expected, engine.Rto);
        Assert.Equal(0, engine.WaitSnd);
    }

    [Fact]
    public void Check_IsCurrentBeforeTheFirstUpdate_ThenAtMostOneIntervalAhead()
    {
        var engine = NewEngine();
        Assert.Equal(5000u, engine.Check(5000));

        engine.Update(5000);
        Assert.Equal(5100u, engine.Check(5000));
        Assert.Equal(5100u, engine.Check(5050));
        // A flush that is due now gives the current time itself.
        Assert.Equal(5100u, engine.Check(5100));
    }

    [Fact]
    public void Check_IsTheResendTime_WhenThatComesFirst()
    {
        var engine = NewEngine();
        engine.NoDelay(true, 100, 0, true);
        engine.Send(new byte[] { 1 }, null);
        engine.Update(1000);

        // Next flush at 1100; the segment's time-out of 200 ms comes after it.
        Assert.Equal(1100u, engine.Check(1000));
        engine.Update(1100);
        // The flush at 1100 sets the next one for 1200, and the segment sent at 1000 is due again
        // at 1000 + 200, so both times meet here.
        Assert.Equal(1200u, engine.Check(1150));
        Assert.Equal(1200u, engine.Check(1200));
    }

    [Fact]
    public void Clock_MayWrapAround()
    {
        // Starts 500 ms below the largest value. Each round adds 100 ms, so the count passes zero
        // in the sixth round, with messages still to come.
        var pair = EnginePair.Lossless(start: uint.MaxValue - 500);
        pair.Tune(e => e.NoDelay(true, 10, 2, true));
        var received = new List<byte[]>();
        for (var i = 0; i < 20; i++)
        {
            pair.A.Send(new byte[] { (byte)i }, null);
            pair.Step(50);
            // Step delivers before it updates, so what A sends in one step reaches B in the next
            // at the earliest.
            pair.Step(50);
            EnginePair.Drain(pair.B, received);
        }

        // Brings B's acknowledgement of the last message back to A, without which WaitSnd would
        // not be 0.
        pair.Step(50);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => new[] { (byte)i }), received);
        Assert.Equal(0, pair.A.WaitSnd);
        Assert.True(pair.Now < 10_000, "the clock wrapped");
    }
}
