/*
 * Checks on which thread, and in which frame, awaited engine work resumes. The usual path is that
 * a test builds an engine, adds a TestComponent whose start action launches a local async
 * function, and pumps frames on its own thread with RunUntil until a captured local shows that the
 * flow has ended. The flow and the assertions share those locals, and the frame numbers written to
 * the journal prove the order. Other tests send a callback from a worker thread and await a
 * request with no engine running.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class MainThreadTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// A zero budget still lets a waiting continuation run, which the tests passing TimeSpan.Zero
    /// depend on; a larger one lets many follow each other in one phase.
    /// </summary>
    private static GameEngine NewEngine(TimeSpan budget) =>
        new(new EngineOptions { TargetFrameRate = 0, ContinuationBudget = budget });

    [Fact]
    public void AwaitedOperation_AndWorkerTask_ResumeOnTheMainThread_InTheNextContinuationPhase()
    {
        using var engine = NewEngine(TimeSpan.Zero);
        var journal = new List<string>();
        var operation = new ManualOperation();
        // With this option SetResult does not run the awaiting code inside its own call on the
        // worker, so the resume has to arrive through the engine.
        var task = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        int mainThread = Environment.CurrentManagedThreadId;
        var resumedOn = new List<int>();
        bool done = false;

        engine.Scene.Add(new TestComponent("c", journal)
        {
            OnStart = c => _ = Flow(),
            OnUpdate = c =>
            {
                // Finish the awaited work on another thread, during this frame's per-frame step.
                if (c.Updates == 3)
                {
                    // OnWorker joins its thread, so the operation is already finished when this
                    // update returns, and the earliest resume is the next frame's continuation
                    // phase.
                    OnWorker(operation.Finish);
                }
                else if (c.Updates == 6)
                {
                    OnWorker(() => task.SetResult(Environment.CurrentManagedThreadId));
                }
            },
        });

        Assert.True(engine.RunUntil(() => done, TimeSpan.FromSeconds(30)));
        Assert.Equal([mainThread, mainThread], resumedOn);
        // Frames count from 0, so the third update belongs to frame 2. The operation finishes
        // there, and its continuation is logged in frame 3 before that frame's update. In the same
        // way the sixth update, in frame 5, leads to a resume in frame 6.
        Assert.Equal(["2:c.Update", "3:resumed:operation", "3:c.Update"], journal.Skip(journal.IndexOf("2:c.Update")).Take(3));
        Assert.Equal(["5:c.Update", "6:resumed:task", "6:c.Update"], journal.Skip(journal.IndexOf("5:c.Update")).Take(3));

        async Task Flow()
        {
            await operation;
            journal.Add($"{engine.FrameCount}:resumed:operation");
            resumedOn.Add(Environment.CurrentManagedThreadId);

            int worker = await task.Task;
            // The result is the id of the thread that completed the task, which proves it was not
            // the main one. A failure here only faults the discarded task: done stays false and
            // the test fails at RunUntil.
            Assert.NotEqual(mainThread, worker);
            journal.Add($"{engine.FrameCount}:resumed:task");
            resumedOn.Add(Environment.CurrentManagedThreadId);
            done = true;
        }

        static void OnWorker(Action action)
        {
            var thread = new Thread(() => action());
            thread.Start();
            thread.Join();
        }
    }

    [Fact]
    public async Task AwaitedLocalRequest_ResumesOnTheMainThread()
    {
        string path = _folder.File("a.txt", "hello");
        using var engine = NewEngine(TimeSpan.Zero);
        int mainThread = Environment.CurrentManagedThreadId;
        // Managed thread ids are not 0, so 0 serves as "not resumed yet" in the RunUntil
        // condition.
        int resumedOn = 0;
        engine.Scene.Add(new TestComponent("c", []) { OnStart = c => _ = Flow() });

        Assert.True(engine.RunUntil(() => resumedOn != 0, TimeSpan.FromSeconds(30)));
        Assert.Equal(mainThread, resumedOn);
        await Task.CompletedTask;

        async Task Flow()
        {
            var request = WebRequest.Get(path);
            await request.Send();
            Assert.Equal("hello", request.Text);
            resumedOn = Environment.CurrentManagedThreadId;
        }
    }

    [Fact]
    public void ChainOfLocalRequests_CompletesWithinOneFrame_WhenTheBudgetAllows()
    {
        string path = _folder.File("b.txt", "x");
        // The budget is far longer than twenty small reads take, so it does not cut the chain
        // across frames.
        using var engine = NewEngine(TimeSpan.FromSeconds(20));
        var frames = new List<long>();
        engine.Scene.Add(new TestComponent("c", []) { OnStart = c => _ = Chain() });

        Assert.True(engine.RunUntil(() => frames.Count == 20, TimeSpan.FromSeconds(60)));

        // Once the first request is in, the other nineteen follow in the same continuation phase (a read
        // that finishes before its await goes on at once, so the first may still be in the start step).
        Assert.InRange(frames.Distinct().Count(), 1, 2);
        // Entries are added in frame order, so equal second and last entries put requests 2 to 20
        // in one frame.
        Assert.Equal(frames[^1], frames[1]);

        async Task Chain()
        {
            for (int i = 0; i < 20; i++)
            {
                var request = WebRequest.Get(path);
                await request.Send();
                Assert.Equal(string.Empty, request.Error);
                frames.Add(engine.FrameCount);
            }
        }
    }

    [Fact]
    public void Send_FromAWorker_RunsOnTheMainThread_AndRethrows()
    {
        using var engine = NewEngine(TimeSpan.Zero);
        int mainThread = Environment.CurrentManagedThreadId;
        int ranOn = 0;
        Exception? thrown = null;
        // Send blocks the worker until the main thread has run the callback, so the test must pump
        // the engine here; merely waiting for the worker would deadlock.
        var worker = Task.Run(() =>
        {
            engine.MainThread.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
            // The callback throws on the main thread, and the exception must come out of Send on
            // the worker, where it is recorded.
            thrown = Record.Exception(() => engine.MainThread.Send(_ => throw new FormatException("x"), null));
        });

        Assert.True(engine.RunUntil(() => worker.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal(mainThread, ranOn);
        Assert.IsType<FormatException>(thrown);
    }

    [Fact]
    public async Task AwaitOutsideAnEngine_ResumesOnTheThreadPool()
    {
        string path = _folder.File("d.txt", "pool");
        // No engine is pumped here, so the await ends only if the request needs no main loop to
        // resume.
        var request = WebRequest.Get(path);
        await request.Send();
        Assert.True(request.IsDone);
        Assert.Equal("pool", request.Text);
    }

    [Fact]
    public void LogCapture_FollowsTheFlow_IntoResumedContinuations()
    {
        string path = _folder.File("e.txt", "x");
        // Opened before the flow starts, so the flow inherits it; "after" is logged from a
        // continuation and must still reach this capture.
        using var capture = Log.Capture();
        using var engine = NewEngine(TimeSpan.Zero);
        bool done = false;
        engine.Scene.Add(new TestComponent("c", []) { OnStart = c => _ = Flow() });

        Assert.True(engine.RunUntil(() => done, TimeSpan.FromSeconds(30)));
        Assert.Equal(["before", "after"], capture.Messages(LogLevel.Info));
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Info\] before$", capture.Lines[0].ToString());

        async Task Flow()
        {
            Log.Info("before");
            await WebRequest.Get(path).Send();
            Log.Info("after");
            done = true;
        }
    }

    private sealed class ManualOperation : EngineOperation
    {
        /// <summary>
        /// Exposes SetDone so that a test picks the moment and the thread of completion.
        /// </summary>
        public void Finish() => SetDone();
    }
}
