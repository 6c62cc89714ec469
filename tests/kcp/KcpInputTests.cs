using System.Buffers.Binary;
using Quillon.Kcp.Engine;

namespace Quillon.Kcp.Tests;

/// <summary>What <see cref="KcpEngine.Input"/> accepts, refuses, and that refusing changes nothing.</summary>
public class KcpInputTests
{
    /// <summary>
    /// Must equal the constant of the same name in WireFormatTests, because Segment falls back to
    /// that one when a row gives no conversation.
    /// </summary>
    private const uint Conv = 0x04030201;

    /// <summary>
    /// Input reads segments while a whole 24-byte header is left, so 0, 10 or 23 bytes, or 3 bytes
    /// after a good segment, count as nothing to do and give 0. Cutting the 26-byte push to 25
    /// leaves one data byte where the header promises two. The length of 2^32-1 would be -1 as a
    /// signed int, so it catches a signed comparison. Commands 80 and 85 lie just outside the valid
    /// 81 to 84.
    /// </summary>
    public static TheoryData<string, byte[], int> Datagrams => new()
    {
        { "empty", [], 0 },
        { "10 bytes", new byte[10], 0 },
        { "23 bytes", WireFormatTests.Segment(81, data: [1])[..23], 0 },
        { "push", WireFormatTests.Segment(81, data: [1]), 0 },
        { "ack", WireFormatTests.Segment(82), 0 },
        { "ask", WireFormatTests.Segment(83), 0 },
        { "tell", WireFormatTests.Segment(84), 0 },
        { "trailing bytes", [.. WireFormatTests.Segment(84), 1, 2, 3], 0 },
        { "foreign conversation", WireFormatTests.Segment(81, data: [1], conv: Conv + 1), KcpEngine.InputWrongConversation },
        { "length past the end", WireFormatTests.Segment(81, data: [1, 2])[..25], KcpEngine.InputTruncated },
        { "length of 2^32-1", SetLength(WireFormatTests.Segment(81), uint.MaxValue), KcpEngine.InputTruncated },
        { "command 80", WireFormatTests.Segment(80), KcpEngine.InputUnknownCommand },
        { "command 85", WireFormatTests.Segment(85), KcpEngine.InputUnknownCommand },
        { "command 0", WireFormatTests.Segment(0), KcpEngine.InputUnknownCommand },
        { "good then foreign", [.. WireFormatTests.Segment(81, data: [1]), .. WireFormatTests.Segment(82, conv: 9)], KcpEngine.InputWrongConversation },
        { "good then unknown", [.. WireFormatTests.Segment(81, data: [1]), .. WireFormatTests.Segment(99)], KcpEngine.InputUnknownCommand },
    };

    [Theory]
    [MemberData(nameof(Datagrams))]
    public void Input_Result_IsTheResultValidateGives(string name, byte[] datagram, int expected)
    {
        _ = name;
        var engine = new KcpEngine(Conv, (_, _, _) => { }, null);

        Assert.Equal(expected, KcpEngine.Validate(datagram, Conv));
        Assert.Equal(expected, engine.Input(datagram));
    }

    [Fact]
    public void Input_RefusedDatagram_UsesNoneOfItsSegments()
    {
        var sent = new List<byte[]>();
        var engine = new KcpEngine(Conv, (buffer, size, _) => sent.Add(buffer[..size]), null);
        // The first segment is valid and would leave three traces if applied: a readable one-byte
        // message, a remote window of 0 and a pending acknowledgement.
        byte[] datagram = [.. WireFormatTests.Segment(81, wnd: 0, data: [1]), .. WireFormatTests.Segment(99)];

        Assert.True(engine.Input(datagram) < 0);
        // An acknowledgement goes out only on an update, so without this call the empty list below
        // would prove nothing.
        engine.Update(0);

        Assert.Equal(-1, engine.PeekSize());
        Assert.Equal(32, engine.RemoteWindow);
        Assert.Empty(sent);
    }

    /// <summary>
    /// Two receivers see the same accepted datagrams; one also gets random and mutated datagrams. Whatever it
    /// refuses must leave it exactly like its twin, and it must still get every message once, whole and in order.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(12)]
    [InlineData(13)]
    public void Input_RandomAndMutatedDatagrams_NeverThrow_AndRefusedOnesChangeNothing(int seed)
    {
        // Messages and noise both come from this one generator, so a failing seed replays exactly,
        // but an added or removed draw changes everything after it.
        var random = new Random(seed);
        var now = 0u;
        var fromSender = new List<byte[]>();
        var fromTwin = new List<byte[]>();
        var fromFuzzed = new List<byte[]>();
        // The range on an array makes a copy, so the recorded datagram keeps its bytes whatever
        // happens to the engine's buffer afterwards.
        var sender = new KcpEngine(Conv, (buffer, size, _) => fromSender.Add(buffer[..size]), null);
        var twin = new KcpEngine(Conv, (buffer, size, _) => fromTwin.Add(buffer[..size]), null);
        var fuzzed = new KcpEngine(Conv, (buffer, size, _) => fromFuzzed.Add(buffer[..size]), null);
        foreach (var engine in new[] { sender, twin, fuzzed })
        {
            engine.NoDelay(true, 10, 2, true);
        }

        var messages = Enumerable.Range(0, 60).Select(_ => RandomBytes(random, random.Next(1, 3000))).ToList();
        foreach (var message in messages)
        {
            sender.Send(message, null);
        }

        var received = new List<byte[]>();
        var receivedByTwin = new List<byte[]>();
        // The cap of 400 rounds, 4 s of simulated time, turns a stalled transfer into a failed
        // comparison instead of an endless loop.
        for (var round = 0; round < 400 && received.Count < messages.Count; round++)
        {
            sender.Update(now);
            foreach (var datagram in fromSender)
            {
                for (var k = 0; k < 3; k++)
                {
                    var noise = random.Next(4) == 0 ? RandomBytes(random, random.Next(0, 80)) : Mutate(random, datagram);
                    var result = fuzzed.Input(noise);
                    Assert.True(result is 0 or KcpEngine.InputWrongConversation or KcpEngine.InputTruncated or KcpEngine.InputUnknownCommand);
                    // Noise can be accepted, for instance when it is shorter than a header or cut
                    // at a segment boundary. The twin then needs the same input, or the two would
                    // differ for a legitimate reason.
                    if (result == 0)
                    {
                        Assert.Equal(0, twin.Input(noise));
                    }
                }

                Assert.Equal(0, twin.Input(datagram));
                Assert.Equal(0, fuzzed.Input(datagram));
            }

            fromSender.Clear();
            twin.Update(now);
            fuzzed.Update(now);
            // Acknowledgements, their order and the advertised window all show in these bytes, so
            // a trace left by a refused datagram surfaces here in the round it happens.
            Assert.Equal(fromTwin, fromFuzzed);
            foreach (var datagram in fromTwin)
            {
                sender.Input(datagram);
            }

            fromTwin.Clear();
            fromFuzzed.Clear();
            // Both receivers are drained at the same point of the round, which keeps their free
            // windows, and so their next datagrams, equal.
            EnginePair.Drain(fuzzed, received);
            EnginePair.Drain(twin, receivedByTwin);
            now += 10;
        }

        Assert.Equal(messages, received);
        Assert.Equal(messages, receivedByTwin);
    }

    /// <summary>
    /// Mutations that make a datagram malformed (or, for a cut at a segment boundary, a valid prefix of it), so
    /// that no accepted datagram carries anything the sender did not send.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] datagram)
    {
        var copy = (byte[])datagram.Clone();
        switch (random.Next(5))
        {
            case 0:
                return copy[..random.Next(0, copy.Length)];
            case 1:
                // Overwrites the conversation of the first segment, which stands at offset 0.
                BinaryPrimitives.WriteUInt32LittleEndian(copy, (uint)random.Next());
                return copy;
            case 2:
                copy[SegmentHeader.CmdOffset] = (byte)random.Next(85, 256);
                return copy;
            case 3:
                var length = BinaryPrimitives.ReadUInt32LittleEndian(copy.AsSpan(SegmentHeader.LenOffset));
                // Raises the first segment's length by 1 to 5000. A lone push of one byte then
                // claims at least two, which runs past the end.
                return SetLength(copy, length + 1 + (uint)random.Next(0, 5000));
            default:
                // A valid first segment followed by garbage with a broken header.
                var garbage = RandomBytes(random, KcpEngine.HeaderSize + random.Next(0, 30));
                // At least a header long, the garbage is parsed rather than skipped as trailing
                // bytes, and command 0 has it refused even if its random conversation happened to
                // match.
                garbage[SegmentHeader.CmdOffset] = 0;
                return [.. copy, .. garbage];
        }
    }

    /// <summary>
    /// Changes the array in place and returns the same one; only the header field changes, not the
    /// data behind it.
    /// </summary>
    private static byte[] SetLength(byte[] datagram, uint length)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(datagram.AsSpan(SegmentHeader.LenOffset), length);
        return datagram;
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        return bytes;
    }
}
