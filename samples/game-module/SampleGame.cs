using System.Globalization;
using System.Numerics;
using FixedPoint.Math;
using Quillon.Engine;

namespace Quillon.Samples.GameModule;

/// <summary>
/// The sample's main loop: each frame steps the simulation once, pings the echo peer, and draws the
/// arena, the bodies and a status line (frame, checksum, sign-in, round trip).
/// </summary>
internal sealed class SampleGame : Component
{
    /// <summary>Every this many frames the status line also goes to the log.</summary>
    internal const int LogEvery = 300;

    private static readonly Color s_arenaColor = new(24, 26, 34);
    private static readonly Color s_wallColor = new(90, 96, 120);
    private static readonly Color[] s_palette =
    [
        new(255, 99, 72), new(255, 196, 0), new(72, 219, 120), new(64, 170, 255), new(190, 120, 255), new(255, 120, 190),
    ];

    private readonly BouncingBodies _bodies;
    private readonly EchoClient? _echo;
    private readonly int _stopAfter;

    internal SampleGame(BouncingBodies bodies, EchoClient? echo, int stopAfterFrames)
    {
        _bodies = bodies;
        _echo = echo;
        _stopAfter = stopAfterFrames;
    }

    /// <summary>The sign-in state shown in the status line.</summary>
    internal string SignIn { get; set; } = "signing in";

    /// <summary>The status line of the last frame.</summary>
    internal string StatusLine { get; private set; } = string.Empty;

    /// <summary>The simulation.</summary>
    internal BouncingBodies Bodies => _bodies;

    protected override void Update()
    {
        // Update
        _bodies.Step();
        _echo?.Tick(Engine!.Time);
        StatusLine = FormatStatus();
        if (_bodies.Frame % LogEvery == 0 || _bodies.Frame == _stopAfter)
        {
            Log.Info("sample: " + StatusLine);
        }

        // Draw
        Draw(Engine!.Canvas);

        if (_bodies.Frame == _stopAfter)
        {
            Log.Info($"sample: stopping after {_stopAfter} frames");
            AppServices.Quit();
        }
    }

    private string FormatStatus()
    {
        string echo = _echo switch
        {
            null => "no echo peer",
            { LastRoundTrip: { } rtt } => string.Create(CultureInfo.InvariantCulture, $"kcp rtt {rtt.TotalMilliseconds:0.0} ms"),
            _ => "kcp " + _echo.Status,
        };
        return string.Create(CultureInfo.InvariantCulture, $"frame {_bodies.Frame}  checksum {_bodies.Checksum:x8}  {SignIn}  {echo}");
    }

    private void Draw(Canvas canvas)
    {
        // The arena fills the surface below the launcher's labels, with room for the status line.
        const float Left = 40, Top = 160, Bottom = 70;
        float width = canvas.Width - 2 * Left, height = canvas.Height - Top - Bottom;
        var arena = _bodies.Arena;
        float scale = MathF.Min(width / arena.width.ToFloat(), height / arena.height.ToFloat());
        float ox = Left - arena.x.ToFloat() * scale, oy = Top - arena.y.ToFloat() * scale;

        canvas.DrawRectangle(Left - 3, Top - 3, arena.width.ToFloat() * scale + 6, arena.height.ToFloat() * scale + 6, s_wallColor);
        canvas.DrawRectangle(Left, Top, arena.width.ToFloat() * scale, arena.height.ToFloat() * scale, s_arenaColor);

        var positions = _bodies.Positions;
        var radii = _bodies.Radii;
        for (int i = 0; i < positions.Length; i++)
        {
            var center = new Vector2(ox + positions[i].x.ToFloat() * scale, oy + positions[i].y.ToFloat() * scale);
            canvas.DrawCircle(center, radii[i].ToFloat() * scale, s_palette[i % s_palette.Length]);
        }

        canvas.DrawText(StatusLine, new Vector2(Left, Top + arena.height.ToFloat() * scale + 18), 24, Color.White);
    }
}
