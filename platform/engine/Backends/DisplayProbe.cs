using System.Runtime.InteropServices;

namespace Quillon.Engine;

/// <summary>
/// Checks that a window can be opened before the native window library tries: on Linux it crashes the
/// process, instead of failing, when no X display can be reached.
/// </summary>
internal static unsafe class DisplayProbe
{
    /// <summary>Empty when a display is reachable (or the check does not apply); otherwise the reason.</summary>
    internal static string Check()
    {
        if (!OperatingSystem.IsLinux())
        {
            return string.Empty;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no X display: the DISPLAY environment variable is not set";
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            return "the X11 client library (libX11.so.6) is not installed";
        }

        try
        {
            var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            nint handle = open(null);
            if (handle == 0)
            {
                return $"cannot open the X display \"{display}\"";
            }

            close(handle);
            return string.Empty;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
