using System.Diagnostics;

namespace Quillon.Engine;

/// <summary>
/// The engine: a frame loop over one <see cref="Scene"/> on the thread that runs it (the main thread).
/// Each frame runs, in order: the main-thread continuations that became ready, the start steps of new
/// components, the per-frame steps, then drawing through the backend.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? s_current;

    private static readonly object s_runningLock = new();
    private static int s_unobservedHooked;
    private static readonly List<GameEngine> s_running = new();

    private readonly IEngineBackend _backend;
    private readonly Stopwatch _clock = new();
    private volatile bool _quitRequested;
    private bool _opened;
    private bool _disposed;
    private TimeSpan _lastFrameStart;
    private Func<bool>? _isQuitRequested;

    /// <summary>Makes an engine; nothing opens until the first <see cref="Run"/>.</summary>
    /// <param name="options">The settings; defaults when <see langword="null"/>.</param>
    /// <param name="backend">Where frames go; a <see cref="HeadlessBackend"/> when <see langword="null"/>.</param>
    public GameEngine(EngineOptions? options = null, IEngineBackend? backend = null)
    {
        Options = options ?? new EngineOptions();
        Options.Validate();
        _backend = backend ?? new HeadlessBackend();
        Scene = new Scene(this);
        Canvas = new Canvas(Options.Width, Options.Height);
        MainThread = new MainThreadContext();
    }

    /// <summary>The engine running on the calling thread, or <see langword="null"/> off every engine's main thread.</summary>
    public static GameEngine? Current => s_current;

    /// <summary>The engine's settings.</summary>
    public EngineOptions Options { get; }

    /// <summary>The scene the engine runs.</summary>
    public Scene Scene { get; }

    /// <summary>The 2D drawing surface of the current frame.</summary>
    public Canvas Canvas { get; }

    /// <summary>Where the frames go.</summary>
    public IEngineBackend Backend => _backend;

    /// <summary>The main thread's synchronization context; installed while the engine runs.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>The number of frames completed.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds between the start of the previous frame and this one (0 in the first frame).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Seconds since the first frame began.</summary>
    public double Time => _clock.Elapsed.TotalSeconds;

    /// <summary>Whether a quit has been asked for; the frame loop then ends after the current frame.</summary>
    public bool IsQuitRequested => _quitRequested;

    /// <summary>Whether the frame loop is running.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Asks the frame loop to end cleanly after the current frame. Safe from any thread.</summary>
    public void Quit() => _quitRequested = true;

    /// <summary>Runs frames until a quit, the window's close, or <paramref name="maxFrames"/> frames (0: no limit).</summary>
    /// <returns>The number of frames run by this call.</returns>
    public long Run(long maxFrames = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxFrames);
        return RunCore(maxFrames, condition: null, timeout: Timeout.InfiniteTimeSpan).Frames;
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds after a frame, a quit, or <paramref name="timeout"/>.
    /// Meant for tests and tools that drive the engine.
    /// </summary>
    /// <returns>Whether the condition held.</returns>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return RunCore(0, condition, timeout).Met;
    }

    /// <summary>Closes the backend (the window).</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _backend.Dispose();
    }

    internal static void QuitAll()
    {
        lock (s_runningLock)
        {
            foreach (var engine in s_running)
            {
                engine.Quit();
            }
        }
    }

    /// <summary>A failed task that nobody awaited is logged when it is collected, as an unhandled error.</summary>
    private static void HookUnobservedTaskFailures()
    {
        if (Interlocked.Exchange(ref s_unobservedHooked, 1) == 0)
        {
            TaskScheduler.UnobservedTaskException += static (_, e) =>
            {
                Log.Exception(e.Exception.InnerExceptions.Count == 1 ? e.Exception.InnerExceptions[0] : e.Exception, "Unobserved task failure");
                e.SetObserved();
            };
        }
    }

    private (long Frames, bool Met) RunCore(long maxFrames, Func<bool>? condition, TimeSpan timeout)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (IsRunning)
        {
            throw new InvalidOperationException("The engine is already running.");
        }

        HookUnobservedTaskFailures();
        var previousContext = SynchronizationContext.Current;
        var previousEngine = s_current;
        MainThread.BindToCurrentThread();
        SynchronizationContext.SetSynchronizationContext(MainThread);
        s_current = this;
        IsRunning = true;
        lock (s_runningLock)
        {
            s_running.Add(this);
        }

        long frames = 0;
        bool met = false;
        var deadline = timeout == Timeout.InfiniteTimeSpan ? long.MaxValue : Stopwatch.GetTimestamp() + (long)(timeout.TotalSeconds * Stopwatch.Frequency);
        try
        {
            if (!_opened)
            {
                _backend.Open(Options);
                Canvas.Width = _backend.Width;
                Canvas.Height = _backend.Height;
                _opened = true;
                _clock.Start();
            }

            while (!_quitRequested)
            {
                RunFrame();
                frames++;
                if (condition is not null && condition())
                {
                    met = true;
                    break;
                }

                if ((maxFrames > 0 && frames >= maxFrames) || Stopwatch.GetTimestamp() >= deadline)
                {
                    break;
                }

                if (_backend.CloseRequested)
                {
                    _quitRequested = true;
                    break;
                }

                Pace();
            }
        }
        finally
        {
            lock (s_runningLock)
            {
                s_running.Remove(this);
            }

            IsRunning = false;
            s_current = previousEngine;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }

        return (frames, met);
    }

    /// <summary>One frame, phase by phase.</summary>
    private void RunFrame()
    {
        TimeSpan now = _clock.Elapsed;
        DeltaTime = FrameCount == 0 ? 0 : (float)(now - _lastFrameStart).TotalSeconds;
        _lastFrameStart = now;

        // Phase 1: continuations that became ready, and those that follow them within the budget.
        MainThread.RunPending(Options.ContinuationBudget);
        Scene.ApplyChanges();

        // Phase 2: start steps of components that have not started.
        var components = Scene.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsStarted && c.Scene == Scene)
            {
                c.IsStarted = true;
                Step(c, start: true);
            }
        }

        Scene.ApplyChanges();

        // Phase 3: per-frame steps of every started component.
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsStarted && c.Scene == Scene)
            {
                Step(c, start: false);
            }
        }

        Scene.ApplyChanges();

        // Phase 4: drawing.
        _backend.Render(Canvas.TakeFrame(Scene.Labels));
        FrameCount++;
    }

    private static void Step(Component component, bool start)
    {
        try
        {
            if (start)
            {
                component.RunStart();
            }
            else
            {
                component.RunUpdate();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e, $"{component.GetType().Name}.{(start ? "Start" : "Update")} failed");
        }
    }

    /// <summary>Waits out the rest of the frame's time slot at the target frame rate.</summary>
    private void Pace()
    {
        if (Options.TargetFrameRate <= 0)
        {
            return;
        }

        var slot = TimeSpan.FromSeconds(1.0 / Options.TargetFrameRate);
        var next = _lastFrameStart + slot;
        while (true)
        {
            var left = next - _clock.Elapsed;
            if (left <= TimeSpan.Zero || _quitRequested)
            {
                return;
            }

            if (left > TimeSpan.FromMilliseconds(2))
            {
                if (Options.RunContinuationsWhenIdle)
                {
                    MainThread.RunWhileIdle(left - TimeSpan.FromMilliseconds(1), _isQuitRequested ??= () => _quitRequested);
                }
                else
                {
                    Thread.Sleep(left - TimeSpan.FromMilliseconds(1));
                }
            }
            else
            {
                Thread.Yield();
            }
        }
    }
}
