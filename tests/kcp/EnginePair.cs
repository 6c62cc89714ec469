namespace Quillon.Kcp.Tests;

/// <summary>Two engines of one conversation joined by two simulated links, on a virtual millisecond clock.</summary>
internal sealed class EnginePair
{
    public const uint Conversation = 0x01020304;

    public EnginePair(SimulatedLink toB, SimulatedLink toA, uint start = 0)
    {
        Now = start;
        ToB = toB;
        ToA = toA;
        A = new KcpEngine(Conversation, (buffer, size, _) => ToB.Send(buffer, size, Now), "A");
        B = new KcpEngine(Conversation, (buffer, size, _) => ToA.Send(buffer, size, Now), "B");
    }

    public static EnginePair Lossless(uint start = 0) => new(new SimulatedLink(1), new SimulatedLink(2), start);

    public uint Now { get; private set; }

    public KcpEngine A { get; }

    public KcpEngine B { get; }

    public SimulatedLink ToB { get; }

    public SimulatedLink ToA { get; }

    public void Tune(Action<KcpEngine> tune)
    {
        tune(A);
        tune(B);
    }

    /// <summary>Delivers what is due, then updates both engines, then advances the clock.</summary>
    public void Step(uint milliseconds = 10)
    {
        ToB.Deliver(Now, B);
        ToA.Deliver(Now, A);
        A.Update(Now);
        B.Update(Now);
        Now += milliseconds;
    }

    /// <summary>Takes every whole message waiting in <paramref name="engine"/>.</summary>
    public static void Drain(KcpEngine engine, List<byte[]> into)
    {
        while (engine.PeekSize() is var size and >= 0)
        {
            var message = new byte[size];
            Assert.Equal(size, engine.Recv(message));
            into.Add(message);
        }
    }
}
