using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few libX11 and libXi calls the desktop backend makes beside raylib: checking that a display
/// really opens before the window is made (raylib's window set-up crashes on a display that isn't
/// there), and the raw mouse-button stream, which keeps a press and its release even when both fall
/// inside one frame. The libraries are looked up at run time, so a machine without them still gets
/// a clear message instead of a load failure.
/// </summary>
internal static unsafe class X11
{
    // Loaded once for the process: the libraries and their entry points don't change between runs.
    private static readonly Lazy<Lib?> Library = new(Lib.TryLoad);

    private sealed class Lib
    {
        public bool HasXi;
        public delegate* unmanaged<byte*, nint> OpenDisplay;
        public delegate* unmanaged<nint, int> CloseDisplay;
        public delegate* unmanaged<nint, byte*, int*, int*, int*, int> QueryExtension;
        public delegate* unmanaged<nint, nuint> DefaultRootWindow;
        public delegate* unmanaged<nint, int> Pending;
        public delegate* unmanaged<nint, byte*, int> NextEvent;
        public delegate* unmanaged<nint, byte*, int> GetEventData;
        public delegate* unmanaged<nint, byte*, void> FreeEventData;
        public delegate* unmanaged<nint, int> Flush;
        public delegate* unmanaged<nint, byte*, int, int> GetPointerMapping;
        public delegate* unmanaged<nint, int*, int*, int> XiQueryVersion;
        public delegate* unmanaged<nint, nuint, byte*, int, int> XiSelectEvents;

        /// <summary>libX11 (and libXi when present); null when libX11 is missing.</summary>
        public static Lib? TryLoad()
        {
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
            var l = new Lib
            {
                OpenDisplay = (delegate* unmanaged<byte*, nint>)NativeLibrary.GetExport(x11, "XOpenDisplay"),
                CloseDisplay = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XCloseDisplay"),
                QueryExtension = (delegate* unmanaged<nint, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension"),
                DefaultRootWindow = (delegate* unmanaged<nint, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"),
                Pending = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XPending"),
                NextEvent = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent"),
                GetEventData = (delegate* unmanaged<nint, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData"),
                FreeEventData = (delegate* unmanaged<nint, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData"),
                Flush = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(x11, "XFlush"),
                GetPointerMapping = (delegate* unmanaged<nint, byte*, int, int>)NativeLibrary.GetExport(x11, "XGetPointerMapping"),
            };
            if (NativeLibrary.TryLoad("libXi.so.6", out var xi))
            {
                l.HasXi = true;
                l.XiQueryVersion = (delegate* unmanaged<nint, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
                l.XiSelectEvents = (delegate* unmanaged<nint, nuint, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            }
            return l;
        }
    }

    /// <summary>Why no window can be opened on this machine's X display, or null when one can.</summary>
    public static string? WhyNoDisplay(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display))
        {
            return string.IsNullOrEmpty(waylandDisplay)
                ? "No display found (DISPLAY is not set). Run under a desktop session or a virtual display such as Xvfb."
                : "No display found for the game: WAYLAND_DISPLAY is set but DISPLAY is not, and the game's window needs X11 " +
                  "(XWayland on a Wayland desktop). Turn XWayland on, or run under a virtual display such as Xvfb.";
        }
        if (Library.Value is not { } x)
            return "No display: the X11 client library (libX11.so.6) is missing. Install it (Debian and Ubuntu: libx11-6).";
        var d = OpenWithRetry(x);
        if (d == 0)
            return $"No display: the X display '{display}' can't be opened (it isn't running, or this user may not use it). " +
                   "Run under a desktop session or a virtual display such as Xvfb.";
        if (!HasExtension(x, d, "GLX", out _))
        {
            x.CloseDisplay(d);
            return $"No display: the X display '{display}' offers no OpenGL (GLX), which the game's window needs.";
        }
        Hold(x, d);
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl))
            return "No display: the OpenGL library (libGL.so.1) is missing. Install it (Debian and Ubuntu: libgl1).";
        NativeLibrary.Free(gl);
        return null;
    }

    // A server started without -noreset (xvfb-run's, for one) starts over when its last client leaves,
    // and refuses connections while it does. So the check's connection stays open (until the next
    // check) to keep the window's own connection from arriving mid-reset, and a refused open is
    // tried again for a moment, in case another program's leaving just reset the server.
    private static nint _held;
    private const int OpenAttempts = 3;
    private const int OpenRetryMs = 200;

    private static nint OpenWithRetry(Lib x)
    {
        for (var attempt = 1; ; attempt++)
        {
            var started = System.Diagnostics.Stopwatch.GetTimestamp();
            var d = x.OpenDisplay(null);
            // A slow refusal is a far display that isn't answering: asking again would only wait longer.
            if (d != 0 || attempt == OpenAttempts || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds > 500) return d;
            Thread.Sleep(OpenRetryMs);
        }
    }

    private static void Hold(Lib x, nint display)
    {
        var previous = Interlocked.Exchange(ref _held, display);
        if (previous != 0) x.CloseDisplay(previous);
    }

    private static bool HasExtension(Lib x, nint display, string name, out int opcode)
    {
        var bytes = new byte[name.Length + 1];
        for (var i = 0; i < name.Length; i++) bytes[i] = (byte)name[i];
        int op, ev, err;
        fixed (byte* p = bytes)
        {
            var ok = x.QueryExtension(display, p, &op, &ev, &err) != 0;
            opcode = op;
            return ok;
        }
    }

    /// <summary>
    /// The mouse buttons' raw presses and releases, in order, read from a connection of our own.
    /// Raw events carry no position and arrive wherever the pointer is; the caller decides whether
    /// a press belongs to the window.
    /// </summary>
    public sealed class RawButtons : IDisposable
    {
        private const int GenericEvent = 35;
        private const int XiRawButtonPress = 15;
        private const int XiRawButtonRelease = 16;
        private const int XiAllMasterDevices = 1;
        private const int XEventSize = 192;

        private readonly Lib _x;
        private nint _display;
        private readonly int _opcode;
        private readonly byte[] _map = new byte[32];
        private readonly int _mapped;

        private RawButtons(Lib x, nint display, int opcode)
        {
            _x = x;
            _display = display;
            _opcode = opcode;
            fixed (byte* m = _map) _mapped = x.GetPointerMapping(display, m, _map.Length);
        }

        /// <summary>Opens the stream; null without X11, without XInput 2.1 or when the display won't open.</summary>
        public static RawButtons? TryOpen()
        {
            if (Library.Value is not { HasXi: true } x) return null;
            var d = x.OpenDisplay(null);
            if (d == 0) return null;
            // Raw events from the master pointer need XInput 2.1 or later.
            int major = 2, minor = 2;
            if (!HasExtension(x, d, "XInputExtension", out var opcode) || x.XiQueryVersion(d, &major, &minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                x.CloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[XiRawButtonPress / 8] |= (byte)(1 << (XiRawButtonPress % 8));
            bits[XiRawButtonRelease / 8] |= (byte)(1 << (XiRawButtonRelease % 8));
            // XIEventMask: device id, mask length, mask pointer.
            var mask = stackalloc byte[16];
            *(int*)mask = XiAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            x.XiSelectEvents(d, x.DefaultRootWindow(d), mask, 1);
            x.Flush(d);
            return new RawButtons(x, d, opcode);
        }

        /// <summary>Appends the buttons' changes since the last call: (button, down), buttons as the
        /// user's pointer mapping numbers them (1 is the primary button).</summary>
        public void Drain(List<(int Button, bool Down)> into)
        {
            if (_display == 0) return;
            var e = stackalloc byte[XEventSize];
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, e);
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
                var type = *(int*)(e + 36);
                if (type is not (XiRawButtonPress or XiRawButtonRelease)) continue;
                if (_x.GetEventData(_display, e) == 0) continue;
                // XIRawEvent: detail (the physical button) at 56.
                var data = *(byte**)(e + 48);
                var physical = *(int*)(data + 56);
                _x.FreeEventData(_display, e);
                var button = physical >= 1 && physical <= _mapped ? _map[physical - 1] : physical;
                into.Add((button, type == XiRawButtonPress));
            }
        }

        public void Dispose()
        {
            if (_display == 0) return;
            _x.CloseDisplay(_display);
            _display = 0;
        }
    }
}
