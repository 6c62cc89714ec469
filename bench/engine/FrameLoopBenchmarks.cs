/*
 * Measures what the engine adds to a frame by giving it 100 counting components and timing it
 * beside a plain loop over 100 counting objects. Setup fills both sides once, and the same engine
 * then serves all invocations until cleanup disposes it.
 */
using BenchmarkDotNet.Attributes;
using Quillon.Engine;

namespace Quillon.Bench.Engine;

/// <summary>
/// One frame of a headless engine with 100 components (and one label), against calling the same 100
/// per-frame steps directly in a loop (the limit).
/// </summary>
public class FrameLoopBenchmarks
{
    private const int Components = 100;
    private const int Frames = 1000;

    private readonly List<Step> _direct = new();
    private GameEngine _engine = null!;

    [GlobalSetup]
    public void Setup()
    {
        _engine = new GameEngine(new EngineOptions { TargetFrameRate = 0 });
        for (int i = 0; i < Components; i++)
        {
            _engine.Scene.Add(new Counter());
            _direct.Add(new Step());
        }

        _engine.Scene.AddLabel("0/0");
        // Runs one frame ahead of the measurement, so work the engine does only on its first frame
        // stays out of the timings.
        _engine.Run(maxFrames: 1);
    }

    [GlobalCleanup]
    public void Cleanup() => _engine.Dispose();

    /// <summary>
    /// Each invocation covers 1000 frames and BenchmarkDotNet divides by that count, so both
    /// results read as time per frame.
    /// </summary>
    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void DirectCalls()
    {
        for (int f = 0; f < Frames; f++)
        {
            for (int i = 0; i < _direct.Count; i++)
            {
                _direct[i].Update();
            }
        }
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public void EngineFrame() => _engine.Run(maxFrames: Frames);

    private sealed class Counter : Component
    {
        public int Count;

        protected override void Update() => Count++;
    }

    private class Step
    {
        public int Count;

        /// <summary>
        /// Virtual, as the component's Update is, so the baseline makes the same kind of call.
        /// </summary>
        public virtual void Update() => Count++;
    }
}
