using System.Net;
using Quillon.Kcp;
using Quillon.Socket.Tests.Fixtures;

namespace Quillon.Socket.Tests.Kcp;

/// <summary>The connector's own steps, driven directly as the router's threads would drive them.</summary>
public sealed class KcpConnectorTests
{
    private const uint Conversation = 9;

    [Theory]
    [InlineData(false, 0)]
    [InlineData(false, -1)]
    [InlineData(true, 0)]
    public void Send_OfNothing_SucceedsAndQueuesNothing(bool nullArray, int count)
    {
        var connector = Make();
        Assert.Equal(SendResults.Success, connector.Send(nullArray ? null : [1, 2], 0, count));
        Assert.Equal(SendResults.Success, connector.Send([], 0, 1));
        Assert.True(connector.StartSend(0));
        Assert.Equal(0, connector.SentBytes);
    }

    [Fact]
    public void Send_RefusesWhatTheQueueCannotTake()
    {
        var connector = Make();
        Assert.Equal(SendResults.Faild, connector.Send(new byte[65537], 0, 65537));
        Assert.Equal(SendResults.Success, connector.Send(new byte[65536], 0, 65536));
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => Make().Send([1, 2], 1, 2));

        // Room comes back as the send step takes chunks out.
        Assert.True(connector.StartSend(0));
        Assert.Equal(SendResults.Success, connector.Send(new byte[1024], 0, 1024));
        Assert.Equal(SendResults.Faild, connector.Send([1], 0, 1));
    }

    [Fact]
    public void StartSend_TimesABacklogAboveSixtyFour()
    {
        var connector = Make();
        Fill(connector, 65);
        Assert.Equal(65, connector.Engine!.WaitSnd);

        // The pass that first sees 65 starts the timer and still sends.
        connector.Send(new byte[2048], 0, 2048);
        Assert.True(connector.StartSend(100));
        Assert.Equal(66 * 1024, connector.SentBytes);
        Assert.True(connector.StartSend(110));
        Assert.False(connector.StartSend(110.5f));
        Assert.Equal(67 * 1024, connector.SentBytes);
    }

    [Fact]
    public void StartSend_LeavesABacklogOfSixtyFourUntimed()
    {
        var connector = Make();
        Fill(connector, 64);
        connector.Send([1], 0, 1);
        Assert.True(connector.StartSend(0));
        Assert.True(connector.StartSend(1000));
    }

    [Theory]
    [InlineData(32, 13f, false)] // down to 33: between 32 and 64 the timer keeps its start, 13 s have passed
    [InlineData(34, 13f, true)] // down to 31: the timer is cleared, so a new backlog starts a new one
    public void StartSend_KeepsTheBacklogTimerAbove31_AndClearsItBelow32(int acknowledged, float later, bool served)
    {
        var datagrams = new List<byte[]>();
        var connector = new KcpConnector(new IPEndPoint(IPAddress.Loopback, 9));
        connector.InitKCP(Conversation, (buffer, size, _) => datagrams.Add(buffer[..size]));
        Fill(connector, 65);

        // 65 waiting: the timer starts at 0; 8 s later it still sends.
        Assert.True(connector.StartSend(0));
        Assert.True(connector.StartSend(8));

        Acknowledge(connector, datagrams, acknowledged);
        Assert.Equal(65 - acknowledged, connector.Engine!.WaitSnd);
        Assert.True(connector.StartSend(9));

        // Back above 64: the pass that sees 65 waiting either finds the old timer expired or starts a new one.
        Fill(connector, acknowledged, later);
        Assert.Equal(65, connector.Engine.WaitSnd);
        Assert.Equal(served, connector.StartSend(later));
    }

    [Fact]
    public void StartSend_RaisesOneDrainNotice_AfterBytesWentOut()
    {
        var connector = Make();
        var log = new EventLog(connector);
        Assert.True(connector.StartSend(0));
        Assert.Empty(log.Names);

        connector.Send([1, 2, 3], 0, 3);
        connector.StartSend(0);
        connector.StartSend(0);
        connector.StartSend(0);
        Assert.Equal(["OnBufferDrain"], log.Names);
        Assert.Same(connector, log.Entries[0].Sender);

        connector.Send([4], 0, 1);
        connector.StartSend(0);
        connector.Dispose();
        connector.StartSend(0);
        Assert.Equal(["OnBufferDrain"], log.Names);
    }

    [Fact]
    public void HandleRecvQueue_DeliversMessagesThroughTheGivenConnector_AndRefusedDatagramsRaw()
    {
        var connector = Make();
        var master = Make();
        var log = new EventLog(master);
        var datagrams = new List<byte[]>();
        var far = new KcpEngine(Conversation, (buffer, size, _) => datagrams.Add(buffer[..size]), null);
        far.NoDelay(true, 10, 2, true);

        // An empty message first: it must not hold back the one behind it.
        far.Send([], null);
        far.Send("abc"u8, null);
        far.Update(0);
        Assert.NotEmpty(datagrams);

        var refused = new byte[24];
        refused[0] = (byte)Conversation;
        refused[4] = 99;
        foreach (var datagram in datagrams)
        {
            connector.Recv(datagram);
        }

        connector.Recv(new byte[10]);
        connector.Recv(refused);
        connector.HandleRecvQueue(master);

        var messages = log.Entries.Where(e => e.Name == "OnMessage").ToArray();
        Assert.Equal(2, messages.Length);
        Assert.All(messages, m => Assert.Same(connector, m.Sender));
        Assert.Equal("abc"u8.ToArray(), (byte[])messages[0].Argument!);
        Assert.Equal(refused, (byte[])messages[1].Argument!);
        Assert.Equal(3, connector.ReceiveBytes);
    }

    [Fact]
    public void Raisers_ReportHandlerExceptionsThroughOnError()
    {
        var connector = Make();
        var errors = new List<Exception>();
        connector.OnConnected += (_, _) => throw new InvalidOperationException("handler");
        connector.OnError += (_, ex) =>
        {
            errors.Add(ex);
            throw new InvalidOperationException("dropped");
        };

        var other = Make();
        connector.TriggerOnConnected(other);
        Assert.Equal(SocketStatus.Establish, other.Status);
        Assert.Equal("handler", Assert.Single(errors).Message);
    }

    private static KcpConnector Make()
    {
        var connector = new KcpConnector(new IPEndPoint(IPAddress.Loopback, 9));
        connector.InitKCP(Conversation, static (_, _, _) => { });
        return connector;
    }

    /// <summary>Hands <paramref name="chunks"/> full chunks to the engine; with no update, each stays a waiting segment.</summary>
    private static void Fill(KcpConnector connector, int chunks, float timestamp = 0)
    {
        for (var i = 0; i < chunks; i++)
        {
            connector.Send(new byte[1024], 0, 1024);
            Assert.True(connector.StartSend(timestamp));
        }
    }

    /// <summary>
    /// Has a far engine acknowledge the first <paramref name="count"/> waiting segments of the connector, whose
    /// engine writes its datagrams to <paramref name="output"/>.
    /// </summary>
    private static void Acknowledge(KcpConnector connector, List<byte[]> output, int count)
    {
        var acks = new List<byte[]>();
        var far = new KcpEngine(Conversation, (buffer, size, _) => acks.Add(buffer[..size]), null);
        far.NoDelay(true, 10, 2, true);
        far.WndSize(128, 128);
        var sent = new List<byte[]>();
        var engine = connector.Engine!;
        var clock = 0u;
        while (sent.Count < count)
        {
            // Each update sends what the peer's window allows; each full chunk is a datagram of its own.
            output.Clear();
            engine.Update(clock);
            clock += 10;
            Assert.NotEmpty(output);
            foreach (var datagram in output.Take(count - sent.Count).ToArray())
            {
                sent.Add(datagram);
                far.Input(datagram);
            }

            far.Update(clock);
            foreach (var ack in acks)
            {
                engine.Input(ack);
            }

            acks.Clear();
        }
    }
}
