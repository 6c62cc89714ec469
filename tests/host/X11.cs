using System.Runtime.InteropServices;

namespace Quillon.Host.Tests;

/// <summary>Plain X11 client calls, to connect to a display the way a window library does.</summary>
internal static class X11
{
    /// <summary>Connects to <paramref name="display"/> and disconnects again; whether the connection was accepted.</summary>
    public static bool CanConnect(string display)
    {
        nint handle = XOpenDisplay(display);
        if (handle == 0)
        {
            return false;
        }

        XCloseDisplay(handle);
        return true;
    }

    [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern nint XOpenDisplay(string display);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(nint display);
}
