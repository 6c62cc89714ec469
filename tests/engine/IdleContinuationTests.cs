/*
 * Checks that continuations are run in the idle time between frames, not only in a frame's own
 * continuation phase. Worker threads finish small operations that a component awaits, and the
 * tests look at the thread that resumes, the number of frames used and whether a quit made there
 * ends the loop.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class IdleContinuationTests
{
    /// <summary>
    /// 20 frames a second leave slots of 50 ms, long enough for several 10 ms steps to fit into
    /// one.
    /// </summary>
    private static GameEngine NewEngine() =>
        new(new EngineOptions { TargetFrameRate = 20, RunContinuationsWhenIdle = true });

    [Fact]
    public void ChainOfAwaitedOperations_RunsBetweenFrames_OnTheMainThread()
    {
        using var engine = NewEngine();
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new HashSet<int>();
        bool done = false;
        engine.Scene.Add(new TestComponent("c", []) { OnStart = c => { _ = Chain(); } });

        Assert.True(engine.RunUntil(() => done, TimeSpan.FromSeconds(60)));

        Assert.Equal([mainThread], resumedOn);

        // Each step outlasts the continuation phase's budget: held to the frame rate, 40 steps would take 40 frames.
        Assert.True(engine.FrameCount < 30, $"took {engine.FrameCount} frames");

        async Task Chain()
        {
            for (int i = 0; i < 40; i++)
            {
                // A fresh operation for each step, awaited before the next begins, so the steps
                // can't overlap.
                var operation = new WorkerOperation();
                ThreadPool.QueueUserWorkItem(_ =>
                {
                    Thread.Sleep(10);
                    operation.Finish();
                });
                await operation;
                resumedOn.Add(Environment.CurrentManagedThreadId);
            }

            done = true;
        }
    }

    [Fact]
    public async Task QuitFromAnIdleContinuation_EndsTheLoop()
    {
        using var engine = NewEngine();
        engine.Scene.Add(new TestComponent("c", [])
        {
            OnStart = c => { _ = QuitLater(); },
        });

        // The engine's loop gets a thread of its own, so the limit below can fail the test if the
        // quit goes unnoticed.
        var run = Task.Factory.StartNew(() => engine.Run(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        await run.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(engine.IsQuitRequested);

        static async Task QuitLater()
        {
            var operation = new WorkerOperation();
            ThreadPool.QueueUserWorkItem(_ => operation.Finish());
            await operation;
            GameEngine.Current!.Quit();
        }
    }

    private sealed class WorkerOperation : EngineOperation
    {
        /// <summary>
        /// Lets a worker thread complete the operation through the base class.
        /// </summary>
        public void Finish() => SetDone();
    }
}
