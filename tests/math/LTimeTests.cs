/*
 * Checks the frame clock by swapping its static Clock delegate for one that reads _now, which the
 * tests move by hand between DoStart and DoUpdate. DoStart sets the instant that durations count
 * from, and DoUpdate measures the frame and raises the count. Since that state is static and
 * outlives a test, Dispose restores the saved delegate and frame counts are compared with a
 * baseline.
 */
using System.Reflection;
using FixedPoint.Util;

namespace Quillon.Math.Tests;

/// <summary>Drives the frame clock from a hand-set clock; the clock is process-wide, so its cases run in one class.</summary>
public sealed class LTimeTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this saves the delegate before it is
    /// replaced.
    /// </summary>
    private readonly Func<DateTime> _realClock = LTime.Clock;
    private DateTime _now = new(2026, 12, 27, 12, 0, 0);

    public LTimeTests()
    {
        // The lambda captures the instance, not a value, so later changes to _now show at the next
        // read.
        LTime.Clock = () => _now;
    }

    public void Dispose() => LTime.Clock = _realClock;

    [Fact]
    public void DoUpdate_MeasuresFramesFromTheStart()
    {
        LTime.DoStart();
        var frames = LTime.frameCount;

        _now += TimeSpan.FromMilliseconds(16);
        LTime.DoUpdate();
        Assert.Equal(frames + 1, LTime.frameCount);
        Assert.Equal(0.016f, LTime.deltaTime, 1e-6f);
        Assert.Equal(LTime.deltaTime, LTime.timeSinceLevelLoad);

        _now += TimeSpan.FromMilliseconds(20);
        LTime.DoUpdate();
        Assert.Equal(frames + 2, LTime.frameCount);
        Assert.Equal(0.020f, LTime.deltaTime, 1e-6f);
        Assert.Equal(0.036f, LTime.timeSinceLevelLoad, 1e-6f);
    }

    [Fact]
    public void DoStart_Again_RestartsTheDurationsButNotTheFrameCount()
    {
        LTime.DoStart();
        _now += TimeSpan.FromSeconds(5);
        LTime.DoUpdate();
        var frames = LTime.frameCount;

        // This second falls before the restart and must not count: the next delta is 10 ms, not
        // 1010 ms.
        _now += TimeSpan.FromSeconds(1);
        LTime.DoStart();
        Assert.Equal(frames, LTime.frameCount);

        _now += TimeSpan.FromMilliseconds(10);
        LTime.DoUpdate();
        Assert.Equal(frames + 1, LTime.frameCount);
        Assert.Equal(0.010f, LTime.deltaTime, 1e-6f);
        Assert.Equal(0.010f, LTime.timeSinceLevelLoad, 1e-6f);
    }

    [Fact]
    public void RealtimeSinceStartup_ReadsTheClockEachTime()
    {
        LTime.DoStart();
        // A tick is 100 ns. The millisecond reading drops the fraction, while the float keeps
        // 0.0019 s.
        _now += TimeSpan.FromTicks(19_000); // 1.9 ms
        Assert.Equal(1L, LTime.realtimeSinceStartupMS);
        Assert.Equal(0.0019f, LTime.realtimeSinceStartup, 1e-7f);

        _now += TimeSpan.FromSeconds(2);
        Assert.Equal(2001L, LTime.realtimeSinceStartupMS);
    }

    [Fact]
    public void BeforeAnyDoStart_CountsFromTheZeroDate()
    {
        // A fresh process holds the date-time zero value as its start instant.
        typeof(LTime).GetField("_initTime", BindingFlags.NonPublic | BindingFlags.Static)!.SetValue(null, default(DateTime));
        Assert.Equal((float)(_now - DateTime.MinValue).TotalSeconds, LTime.realtimeSinceStartup);
        // About 2026 years in seconds, near 6.39e10, where neighbouring floats lie 4096 apart.
        Assert.InRange(LTime.realtimeSinceStartup, 6.3e10f, 6.5e10f);
    }

    [Fact]
    public void ClockSetBack_GivesANegativeDelta()
    {
        LTime.DoStart();
        _now -= TimeSpan.FromMilliseconds(50);
        LTime.DoUpdate();
        // The delta is not clamped at zero.
        Assert.Equal(-0.05f, LTime.deltaTime, 1e-6f);
        Assert.Equal(-50L, LTime.realtimeSinceStartupMS);
    }

    [Fact]
    public void RealClock_IsTheLocalWallClock()
    {
        LTime.Clock = _realClock;
        var before = DateTime.Now;
        LTime.DoStart();
        // The start instant is taken after before, so the elapsed time must fit inside the window
        // measured below.
        var elapsed = LTime.realtimeSinceStartupMS;
        Assert.InRange(elapsed, 0L, (long)(DateTime.Now - before).TotalMilliseconds + 1);
        _ = new LTime();
    }
}
