using System.Runtime.InteropServices;

namespace Quillon.Engine;

/// <summary>
/// Checks that a window can be opened before the native window library tries: on Linux it crashes the
/// process, instead of failing, when it cannot connect to the X display.
/// </summary>
/// <remarks>
/// An X server without <c>-noreset</c> (Xvfb by default) resets whenever its last client disconnects, and
/// refuses connections while it does. A check that connects and disconnects right before the window is
/// opened can thus make the window's own connection fail; <see cref="Hold"/> keeps the check's connection
/// open until the window has its own.
/// </remarks>
internal static unsafe class DisplayProbe
{
    /// <summary>How often a refused connection is tried again, in case the server was just resetting.</summary>
    private const int Attempts = 5;

    private static readonly TimeSpan s_retryDelay = TimeSpan.FromMilliseconds(100);

    /// <summary>Empty when a display is reachable (or the check does not apply); otherwise the reason.</summary>
    internal static string Check()
    {
        using var connection = Hold(out string reason);
        return reason;
    }

    /// <summary>
    /// Connects to the X display and keeps the connection until the result is disposed, so the server
    /// cannot reset in between.
    /// </summary>
    /// <param name="reason">Empty when a display is reachable (or the check does not apply); otherwise the reason.</param>
    /// <returns>The open connection; <see langword="null"/> when there is none to hold.</returns>
    internal static Connection? Hold(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "no X display: the DISPLAY environment variable is not set";
            return null;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint x11))
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return null;
        }

        var open = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        byte[] name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
        for (int attempt = 1; ; attempt++)
        {
            nint handle;
            fixed (byte* n = name)
            {
                handle = open(n);
            }

            if (handle != 0)
            {
                return new Connection(x11, handle, close);
            }

            if (attempt == Attempts)
            {
                NativeLibrary.Free(x11);
                reason = $"cannot open the X display \"{display}\"";
                return null;
            }

            Thread.Sleep(s_retryDelay);
        }
    }

    /// <summary>An open connection to the X display; closed on dispose.</summary>
    internal sealed class Connection : IDisposable
    {
        private readonly nint _library;
        private readonly delegate* unmanaged<nint, int> _close;
        private nint _display;

        internal Connection(nint library, nint display, delegate* unmanaged<nint, int> close)
        {
            _library = library;
            _display = display;
            _close = close;
        }

        /// <summary>Closes the connection and releases the X11 library.</summary>
        public void Dispose()
        {
            if (_display == 0)
            {
                return;
            }

            _close(_display);
            _display = 0;
            NativeLibrary.Free(_library);
        }
    }
}
