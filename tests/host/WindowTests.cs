using Quillon.Engine;
using Quillon.Testing;

namespace Quillon.Host.Tests;

/// <summary>The host in a real window, under a virtual X server with Mesa's software OpenGL.</summary>
public sealed class WindowTests
{
    [XvfbFact]
    public void Window_DrawsTheFirstScenesLabel()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var dir = new TempFolder();
        string shot = Path.Combine(dir.Path, "shot.bmp");

        var (code, output, errors) = HostProcess.Run(
            ["--frames", "5", "--fps", "0", "--width", "640", "--height", "360", "--screenshot", shot, "--data-dir", dir.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            TimeSpan.FromSeconds(120));

        // No update server listens on the default address, so the exit code tells that the update did not succeed.
        Assert.True(code == 3, $"exit {code}: {errors}\n--- last lines of the output ---\n{Tail(output, 30)}");
        Assert.Contains("(window)", output);
        var image = Bitmap.Load(shot);
        Assert.Equal((640, 360), (image.Width, image.Height));

        // The label "Quillon" is drawn in white at (40, 40), 48 px high, on the dark background.
        int bright = 0;
        for (int y = 40; y < 100; y++)
        {
            for (int x = 40; x < 300; x++)
            {
                var (r, g, b) = image[x, y];
                bright += r > 200 && g > 200 && b > 200 ? 1 : 0;
            }
        }

        Assert.True(bright > 300, $"only {bright} bright pixels where the label should be");
        Assert.Equal(((byte)40, (byte)40, (byte)48), image[400, 300]);
        Assert.Equal(((byte)40, (byte)40, (byte)48), image[20, 20]);
    }

    [XvfbFact]
    public void Window_AScreenshotThatCannotBeWritten_IsLogged_AndTheExitCodeStaysTheRunsOutcome()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var dir = new TempFolder();
        string shot = Path.Combine(dir.Path, "missing", "shot.png");

        var (code, _, errors) = HostProcess.Run(
            ["--frames", "2", "--fps", "0", "--width", "320", "--height", "200", "--screenshot", shot, "--data-dir", dir.Path],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" },
            TimeSpan.FromSeconds(120));

        // The update cannot succeed (no server at the default address): that, not the screenshot, is the exit code.
        Assert.True(code == 3, $"exit {code}: {errors}");
        Assert.Contains("Screenshot failed: the image could not be written to " + shot, errors);
    }

    [XvfbFact]
    public void DisplayProbe_HoldsItsConnection_SoTheServerDoesNotResetBeforeTheWindowConnects()
    {
        // Xvfb resets when its last client leaves and refuses connections meanwhile; while the probe's
        // connection is held, connecting and leaving again never finds it resetting.
        using var display = VirtualDisplay.Start(320, 200);
        string? previous = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display.Display);
        try
        {
            using var held = DisplayProbe.Hold(out string reason);
            Assert.Equal(string.Empty, reason);
            Assert.NotNull(held);
            for (int i = 0; i < 200; i++)
            {
                Assert.True(X11.CanConnect(display.Display), $"connection {i} was refused");
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", previous);
        }
    }

    private static string Tail(string text, int lines)
    {
        string[] all = text.TrimEnd().Split('\n');
        return string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }
}
