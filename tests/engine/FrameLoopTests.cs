/*
 * Pins down the order of work inside a frame and what ends or survives it. Test components write
 * "frame:name.step" lines into a shared journal, and the headless backend keeps the last frame's
 * draw commands, so a test runs a fixed number of frames and compares both. Other tests let a step
 * throw, ask to quit from an update, fail in async code or measure the pacing. Calls to Run on one
 * engine continue with the same scene.
 */
using Quillon.Engine;

namespace Quillon.Engine.Tests;

public sealed class FrameLoopTests
{
    private static GameEngine NewEngine(TimeSpan? budget = null) => new(new EngineOptions
    {
        TargetFrameRate = 0,
        ContinuationBudget = budget ?? TimeSpan.FromMilliseconds(4),
    });

    [Fact]
    public void Frame_RunsContinuations_ThenStarts_ThenUpdates_ThenDraws()
    {
        var journal = new List<string>();
        using var engine = NewEngine();
        var backend = (HeadlessBackend)engine.Backend;
        var a = engine.Scene.Add(new TestComponent("a", journal)
        {
            OnUpdate = c =>
            {
                // The counter already includes the current call, so 1 means the first update, in
                // frame 0.
                if (c.Updates == 1)
                {
                    // Posted during frame 0's per-frame step: runs first thing in frame 1.
                    SynchronizationContext.Current!.Post(_ => journal.Add($"{engine.FrameCount}:continuation"), null);
                    // Added while frame 0 is updating, so b is neither started nor updated before
                    // frame 1.
                    engine.Scene.Add(new TestComponent("b", journal));
                    engine.Canvas.DrawRectangle(1, 2, 3, 4, Color.Red);
                }
            },
        });
        engine.Scene.AddLabel("label");

        engine.Run(maxFrames: 2);

        // Frame 1 shows the whole order: the posted continuation, the start of b, then the updates
        // in the order the components were added.
        Assert.Equal(
            ["0:a.Start", "0:a.Update", "1:continuation", "1:b.Start", "1:a.Update", "1:b.Update"],
            journal);
        Assert.Equal(2, engine.FrameCount);
        Assert.Equal(2, backend.FramesRendered);
        Assert.Equal(["label"], backend.LastFrameTexts);
    }

    [Fact]
    public void Canvas_CommandsOfAFrame_AreDrawnUnderTheLabels_AndThenCleared()
    {
        using var engine = NewEngine();
        var backend = (HeadlessBackend)engine.Backend;
        engine.Scene.AddLabel("top");
        int frame = 0;
        engine.Scene.Add(new TestComponent("draw", [])
        {
            OnUpdate = _ =>
            {
                // Draws in the first frame only, so whatever the second shows must come from the
                // scene.
                if (frame++ == 0)
                {
                    engine.Canvas.DrawCircle(new(5, 5), 3, Color.Blue);
                    engine.Canvas.DrawText("under", new(0, 0), 10, Color.White);
                }
            },
        });

        engine.Run(maxFrames: 1);
        // The clear comes first, then the canvas commands in call order, then the label; hence
        // "under" precedes "top" in the texts.
        Assert.Equal(
            [DrawCommandKind.Clear, DrawCommandKind.Circle, DrawCommandKind.Text, DrawCommandKind.Text],
            backend.LastFrame.Select(c => c.Kind));
        Assert.Equal(["under", "top"], backend.LastFrameTexts);

        engine.Run(maxFrames: 1);
        // The canvas text is gone without any call to clear it, while the label is drawn again.
        Assert.Equal(["top"], backend.LastFrameTexts);
    }

    [Fact]
    public void Start_RunsOnceBeforeTheFirstUpdate_AndARemovedComponentStops()
    {
        var journal = new List<string>();
        using var engine = NewEngine();
        TestComponent? late = null;
        var first = engine.Scene.Add(new TestComponent("first", journal)
        {
            OnStart = c => late = c.Scene!.Add(new TestComponent("late", journal)),
        });

        engine.Run(maxFrames: 2);
        Assert.True(engine.Scene.Remove(first));
        // A second removal reports false instead of throwing.
        Assert.False(engine.Scene.Remove(first));
        engine.Run(maxFrames: 1);

        // Added during the start phase: started in the next frame's start phase, before its first update.
        Assert.Equal(
            ["0:first.Start", "0:first.Update", "1:late.Start", "1:first.Update", "1:late.Update", "2:late.Update"],
            journal);
        Assert.Null(first.Scene);
        Assert.Equal(1, journal.Count(l => l.EndsWith("late.Start", StringComparison.Ordinal)));
    }

    [Fact]
    public void StepThatThrows_IsLogged_AndTheFrameGoesOn()
    {
        using var capture = Log.Capture();
        var journal = new List<string>();
        using var engine = NewEngine();
        // Placed before "good", so the exception would cost "good" its update if it escaped the
        // step.
        engine.Scene.Add(new TestComponent("bad", journal) { OnUpdate = _ => throw new InvalidOperationException("boom") });
        engine.Scene.Add(new TestComponent("good", journal));

        engine.Run(maxFrames: 2);

        Assert.Equal(2, journal.Count(l => l.EndsWith("good.Update", StringComparison.Ordinal)));
        var errors = capture.Messages(LogLevel.Error);
        // One error per frame: the failing component stays in the scene and is called again.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, e => Assert.Contains("boom", e));
    }

    [Fact]
    public void Quit_EndsTheLoopAfterTheCurrentFrame()
    {
        var journal = new List<string>();
        using var engine = NewEngine();
        // The third update falls in frame 2, as frames count from 0.
        engine.Scene.Add(new TestComponent("quitter", journal) { OnUpdate = c => { if (c.Updates == 3) { AppServices.Quit(); } } });
        engine.Scene.Add(new TestComponent("after", journal));

        long frames = engine.Run();

        Assert.Equal(3, frames);
        Assert.True(engine.IsQuitRequested);
        Assert.False(engine.IsRunning);
        // "after" comes behind the quitter in the scene and still gets its update, and the frame
        // is drawn too: a quit doesn't cut the current frame short.
        Assert.Equal("2:after.Update", journal[^1]);
        Assert.Equal(3, ((HeadlessBackend)engine.Backend).FramesRendered);
    }

    [Fact]
    public async Task AsyncVoidFailure_OnTheMainThread_IsLogged()
    {
        using var capture = Log.Capture();
        using var engine = NewEngine();
        engine.Scene.Add(new TestComponent("x", []) { OnStart = _ => FailLater() });

        // The failure arrives in a later frame than the start, so the loop runs until the log
        // holds an error or the time is up.
        Assert.True(engine.RunUntil(() => capture.Messages(LogLevel.Error).Count > 0, TimeSpan.FromSeconds(30)));
        Assert.Contains("async failure", capture.Messages(LogLevel.Error)[0]);
        await Task.CompletedTask;

        // An async void method has no task to hold its exception; it is posted to the
        // synchronization context that was current at the call, so the engine meets it as a
        // continuation.
        static async void FailLater()
        {
            await Task.Yield();
            throw new InvalidOperationException("async failure");
        }
    }

    [Fact]
    public void TargetFrameRate_PacesFrames()
    {
        using var engine = new GameEngine(new EngineOptions { TargetFrameRate = 100 });
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The 95 ms below leave 5 ms of slack under the nominal 10 x 10 ms. No upper limit is
        // checked, so a slow machine can't fail the test.
        engine.Run(maxFrames: 11);

        // Ten frame slots of 10 ms lie between the first and the last frame's start.
        Assert.True(watch.Elapsed >= TimeSpan.FromMilliseconds(95), $"took {watch.Elapsed.TotalMilliseconds} ms");
    }
}
