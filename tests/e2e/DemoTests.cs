using Quillon.Testing;

namespace Quillon.EndToEnd.Tests;

/// <summary>The README's demo, run as a process: publish, serve, update, load the sample and run it.</summary>
public sealed class DemoTests
{
    /// <summary>
    /// The two spaces before "checksum" are part of the match, so a change to the status line's
    /// layout breaks these tests as surely as a changed checksum.
    /// </summary>
    private static readonly string s_pinnedLine = $"frame {PinnedChecksums.Frames}  checksum {PinnedChecksums.AtFramesText}";

    [XvfbFact]
    public void Demo_InAWindow_StartsTheSampleFromAnEmptyDataFolder_AndASecondRunDownloadsNothing()
    {
        using var display = VirtualDisplay.Start(1280, 720);
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "data");
        string shot = Path.Combine(dir.Path, "shot.bmp");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display.Display, ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        string[] args = ["--sample-frames", PinnedChecksums.Frames.ToString(), "--data-dir", data, "--screenshot", shot];

        var (code, output) = DemoProcess.Run(args, env);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("(window)", output);
        Assert.Contains("demo: downloaded HotFix2.dll", output);
        Assert.Contains("sample: game module started (launcher 1/1)", output);
        Assert.Contains("login sucess:local-player", output);
        Assert.Contains(s_pinnedLine, output);
        AssertBodiesAndStatusLine(Bitmap.Load(shot));

        // The data folder is now up to date: the second run fetches the list only and starts at once.
        File.Delete(shot);
        (code, output) = DemoProcess.Run(args, env);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("demo: nothing was downloaded", output);
        Assert.Contains("sample: game module started (launcher 0/0)", output);
        Assert.Contains(s_pinnedLine, output);
        AssertBodiesAndStatusLine(Bitmap.Load(shot));
    }

    [Fact]
    public void Demo_WithoutADisplay_RunsHeadless_AndReportsTheKcpEchoRoundTrip()
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var (code, output) = DemoProcess.Run(["--sample-frames", PinnedChecksums.Frames.ToString(), "--data-dir", dir.Path], env);

        Assert.True(code == 0, $"exit {code}:\n{output}");
        Assert.Contains("the DISPLAY environment variable is not set; running headless", output);
        Assert.Contains("(headless)", output);
        Assert.Contains("demo: KCP echo peer at 127.0.0.1:", output);
        Assert.Contains("sample: game module started (launcher 1/1)", output);

        // The last status line: the pinned checksum, the sign-in, and a measured round trip.
        string last = output.Split('\n').Last(l => l.Contains(s_pinnedLine, StringComparison.Ordinal));
        Assert.Contains("signed in", last);
        Assert.Matches(@"kcp rtt \d+\.\d ms", last);
        Assert.Matches(@"the echo peer returned [1-9]\d* messages", output);
    }

    [Fact]
    public void Demo_WithABadHostOption_SaysSo_AndExitsWithTheHostsCode()
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var (code, output) = DemoProcess.Run(["--headless", "--frames", "many", "--data-dir", dir.Path], env);

        Assert.True(code == 2, $"exit {code}:\n{output}");
        Assert.Contains("Quillon.Host: --frames: expected a whole number", output);
        Assert.Contains("demo: the host refused its options", output);
        Assert.DoesNotContain("nothing was downloaded", output);
        Assert.Contains("demo: host exited with 2; servers stopped", output);
    }

    [Fact]
    public void Demo_WithoutADisplay_RefusesAScreenshot_BeforeItStartsAnything()
    {
        using var dir = new TempFolder();
        var env = new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

        var (code, output) = DemoProcess.Run(["--sample-frames", "10", "--screenshot", Path.Combine(dir.Path, "x.png"), "--data-dir", dir.Path], env);

        Assert.True(code == 2, $"exit {code}:\n{output}");
        Assert.Contains("demo: --screenshot needs a window, and no X display: the DISPLAY environment variable is not set: run the demo under Xvfb", output);
        Assert.DoesNotContain("published", output);
    }

    /// <summary>The 960 x 540 frame: bodies in the arena (160 to 460 px down), the status line below it.</summary>
    private static void AssertBodiesAndStatusLine(Bitmap image)
    {
        Assert.Equal((960, 540), (image.Width, image.Height));
        (byte, byte, byte)[] palette = [(255, 99, 72), (255, 196, 0), (72, 219, 120), (64, 170, 255), (190, 120, 255), (255, 120, 190)];
        var seen = new HashSet<(byte, byte, byte)>();
        int bodyPixels = 0;
        for (int y = 160; y < 460; y++)
        {
            for (int x = 40; x < 920; x++)
            {
                // The comparison is exact: a pixel blended at a body's edge, off by one in a
                // channel, isn't counted.
                var pixel = image[x, y];
                if (palette.Contains(pixel))
                {
                    bodyPixels++;
                    seen.Add(pixel);
                }
            }
        }

        // The scan covers 880 x 300 = 264,000 pixels, so 2,000 asks for less than one percent; the
        // next check needs all six colours among them.
        Assert.True(bodyPixels > 2000, $"only {bodyPixels} pixels of body colours in the arena");
        Assert.Equal(palette.Length, seen.Count);

        int bright = 0;
        for (int y = 476; y < 506; y++)
        {
            for (int x = 40; x < 900; x++)
            {
                var (r, g, b) = image[x, y];
                // Bright means above 200 in all three channels, which leaves out the body colours:
                // (255, 196, 0), for one, fails on green and blue.
                bright += r > 200 && g > 200 && b > 200 ? 1 : 0;
            }
        }

        Assert.True(bright > 300, $"only {bright} bright pixels where the status line should be");
    }
}
