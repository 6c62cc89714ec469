namespace FixedPoint.Util;

/// <summary>
/// The process-wide frame clock on the local wall clock: start it with <see cref="DoStart"/>, advance it once
/// per frame with <see cref="DoUpdate"/>. Its readings are measurements, not deterministic values. Not
/// synchronised: use it from the thread that runs the frame loop.
/// </summary>
public class LTime
{
#pragma warning disable IDE1006 // the clock's documented field names
    private static DateTime _initTime;
    private static DateTime lastFrameTime;
#pragma warning restore IDE1006

    /// <summary>Reads the local wall clock; replaced by tests.</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    /// <summary>The number of <see cref="DoUpdate"/> calls.</summary>
    public static int frameCount { get; private set; }

    /// <summary>Seconds between the last two frame instants.</summary>
    public static float deltaTime { get; private set; }

    /// <summary>Seconds from the start instant to the last frame instant.</summary>
    public static float timeSinceLevelLoad { get; private set; }

    /// <summary>Seconds from the start instant to now.</summary>
    public static float realtimeSinceStartup => (float)(Clock() - _initTime).TotalSeconds;

    /// <summary>Milliseconds from the start instant to now, truncated toward zero.</summary>
    public static long realtimeSinceStartupMS => (long)(Clock() - _initTime).TotalMilliseconds;

    /// <summary>Makes the current instant both the start and the last frame instant; the frame count runs on.</summary>
    public static void DoStart()
    {
        var now = Clock();
        _initTime = now;
        lastFrameTime = now;
    }

    /// <summary>Advances one frame: measures the frame's duration and the time since start, and counts it.</summary>
    public static void DoUpdate()
    {
        var now = Clock();
        deltaTime = (float)(now - lastFrameTime).TotalSeconds;
        timeSinceLevelLoad = (float)(now - _initTime).TotalSeconds;
        frameCount = unchecked(frameCount + 1);
        lastFrameTime = now;
    }
}
