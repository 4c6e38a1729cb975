using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few libX11 and libXi calls the desktop backend makes beside raylib: checking that a display
/// really opens before the window is made (raylib's window set-up crashes on a display that isn't
/// there), and the raw input stream: mouse buttons, which keeps a press and its release even when
/// both fall inside one frame, and the server's times of every key and button change. The libraries are looked up at run time, so a machine without them still gets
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
        public delegate* unmanaged<nint, nuint, int, int, uint, uint, uint, nuint, nuint, nuint> CreateSimpleWindow;
        public delegate* unmanaged<nint, nuint, nint, int> SelectInput;
        public delegate* unmanaged<nint, byte*, int, nuint> InternAtom;
        public delegate* unmanaged<nint, nuint, nuint, nuint, int, int, byte*, int, int> ChangeProperty;
        public delegate* unmanaged<nint, int, int> Sync;
        public delegate* unmanaged<nint, byte, int, int, nuint> KeycodeToKeysym;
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
                CreateSimpleWindow = (delegate* unmanaged<nint, nuint, int, int, uint, uint, uint, nuint, nuint, nuint>)NativeLibrary.GetExport(x11, "XCreateSimpleWindow"),
                SelectInput = (delegate* unmanaged<nint, nuint, nint, int>)NativeLibrary.GetExport(x11, "XSelectInput"),
                InternAtom = (delegate* unmanaged<nint, byte*, int, nuint>)NativeLibrary.GetExport(x11, "XInternAtom"),
                ChangeProperty = (delegate* unmanaged<nint, nuint, nuint, nuint, int, int, byte*, int, int>)NativeLibrary.GetExport(x11, "XChangeProperty"),
                Sync = (delegate* unmanaged<nint, int, int>)NativeLibrary.GetExport(x11, "XSync"),
                KeycodeToKeysym = (delegate* unmanaged<nint, byte, int, int, nuint>)NativeLibrary.GetExport(x11, "XkbKeycodeToKeysym"),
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
    /// The raw presses and releases of the mouse buttons and keys, in order, with the server's times
    /// on our clock, read from a connection of our own. Raw events carry no position and arrive
    /// wherever the pointer and the focus are; the caller decides whether a change belongs to the
    /// window. The server's clock is asked for once at the start and once a second after (a round
    /// trip: a property change on a window of our own that is never shown).
    /// </summary>
    public sealed class RawInput : IDisposable
    {
        private const int GenericEvent = 35;
        private const int PropertyNotify = 28;
        private const int XiRawKeyPress = 13;
        private const int XiRawKeyRelease = 14;
        private const int XiRawButtonPress = 15;
        private const int XiRawButtonRelease = 16;
        private const int XiAllMasterDevices = 1;
        private const int XEventSize = 192;
        private const nint PropertyChangeMask = 1 << 22;
        private const double SyncEvery = 1.0;

        private readonly Lib _x;
        private nint _display;
        private readonly int _opcode;
        private readonly byte[] _map = new byte[32];
        private readonly int _mapped;
        private readonly nuint _window;
        private readonly nuint _atom;
        private readonly Func<double> _clock;
        private readonly Key?[] _keys = new Key?[256];
        private readonly bool[] _keyKnown = new bool[256];
        private readonly List<(int Code, bool Down, uint Stamp)> _read = new(16);
        private double _syncBefore = double.NaN, _syncAfter;
        private double _lastSync = double.NegativeInfinity;

        public RawInputTimes Times { get; } = new();

        private RawInput(Lib x, nint display, int opcode, Func<double> clock)
        {
            _x = x;
            _display = display;
            _opcode = opcode;
            _clock = clock;
            fixed (byte* m = _map) _mapped = x.GetPointerMapping(display, m, _map.Length);
            var root = x.DefaultRootWindow(display);
            _window = x.CreateSimpleWindow(display, root, 0, 0, 1, 1, 0, 0, 0);
            x.SelectInput(display, _window, PropertyChangeMask);
            fixed (byte* name = "BEATBOUT_CLOCK\0"u8) _atom = x.InternAtom(display, name, 0);
            // The tightest of a few round trips sets the clock; later ones only close it further.
            for (var i = 0; i < 5; i++) AskServerTime();
            _read.Clear();
        }

        /// <summary>Opens the stream; null without X11, without XInput 2.1 or when the display won't open.</summary>
        /// <param name="clock">Our clock (seconds), the one the times are given on.</param>
        public static RawInput? TryOpen(Func<double> clock)
        {
            if (Library.Value is not { HasXi: true } x) return null;
            var d = x.OpenDisplay(null);
            if (d == 0) return null;
            // Raw events from the master devices need XInput 2.1 or later.
            int major = 2, minor = 2;
            if (!HasExtension(x, d, "XInputExtension", out var opcode) || x.XiQueryVersion(d, &major, &minor) != 0
                || major < 2 || (major == 2 && minor < 1))
            {
                x.CloseDisplay(d);
                return null;
            }
            var bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            foreach (var type in (ReadOnlySpan<int>)[XiRawKeyPress, XiRawKeyRelease, XiRawButtonPress, XiRawButtonRelease])
                bits[type / 8] |= (byte)(1 << (type % 8));
            // XIEventMask: device id, mask length, mask pointer.
            var mask = stackalloc byte[16];
            *(int*)mask = XiAllMasterDevices;
            *(int*)(mask + 4) = 4;
            *(byte**)(mask + 8) = bits;
            x.XiSelectEvents(d, x.DefaultRootWindow(d), mask, 1);
            x.Flush(d);
            return new RawInput(x, d, opcode, clock);
        }

        /// <summary>Reads what the server sent since the last call: the buttons' changes are appended
        /// to <paramref name="buttons"/> (button as the user's pointer mapping numbers it, 1 the primary;
        /// the time on our clock); every key's and button's change goes to <see cref="Times"/>.</summary>
        public void Drain(List<(int Button, bool Down, double Time)> buttons)
        {
            if (_display == 0) return;
            if (_clock() - _lastSync >= SyncEvery) AskServerTime();
            ReadEvents();
            var readAt = _clock();
            foreach (var (code, down, stamp) in _read)
            {
                var time = Times.Raw(code, down, stamp, readAt);
                if (code >= RawInputTimes.ButtonBase) buttons.Add((code - RawInputTimes.ButtonBase, down, time));
            }
            _read.Clear();
        }

        private void AskServerTime()
        {
            _syncBefore = _clock();
            byte none = 0;
            _x.ChangeProperty(_display, _window, _atom, 31 /* STRING */, 8, 2 /* append */, &none, 0);
            _x.Sync(_display, 0);
            _syncAfter = _clock();
            _lastSync = _syncAfter;
            ReadEvents();
        }

        private void ReadEvents()
        {
            var e = stackalloc byte[XEventSize];
            while (_x.Pending(_display) > 0)
            {
                _x.NextEvent(_display, e);
                var type = *(int*)e;
                if (type == PropertyNotify)
                {
                    // XPropertyEvent: window at 32, time at 48.
                    if (*(nuint*)(e + 32) == _window && !double.IsNaN(_syncBefore))
                    {
                        Times.Clock.Sync(_syncBefore, (uint)*(nuint*)(e + 48), _syncAfter);
                        _syncBefore = double.NaN;
                    }
                    continue;
                }
                // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48.
                if (type != GenericEvent || *(int*)(e + 32) != _opcode) continue;
                var evtype = *(int*)(e + 36);
                if (evtype is not (XiRawKeyPress or XiRawKeyRelease or XiRawButtonPress or XiRawButtonRelease)) continue;
                if (_x.GetEventData(_display, e) == 0) continue;
                // XIRawEvent: time at 40, detail (the physical button, or the key code) at 56.
                var data = *(byte**)(e + 48);
                var stamp = (uint)*(nuint*)(data + 40);
                var detail = *(int*)(data + 56);
                _x.FreeEventData(_display, e);
                if (evtype is XiRawButtonPress or XiRawButtonRelease)
                {
                    var button = detail >= 1 && detail <= _mapped ? _map[detail - 1] : detail;
                    _read.Add((RawInputTimes.ButtonBase + button, evtype == XiRawButtonPress, stamp));
                }
                else if (KeyOf(detail) is { } key)
                {
                    _read.Add(((int)key, evtype == XiRawKeyPress, stamp));
                }
            }
        }

        private Key? KeyOf(int keycode)
        {
            if ((uint)keycode > 255) return null;
            if (!_keyKnown[keycode])
            {
                _keyKnown[keycode] = true;
                _keys[keycode] = KeyOfSym(_x.KeycodeToKeysym(_display, (byte)keycode, 0, 0));
            }
            return _keys[keycode];
        }

        // The unshifted symbol of the key, as raylib names the same keys.
        private static Key? KeyOfSym(nuint sym) => sym switch
        {
            >= 0x61 and <= 0x7a => Key.A + (int)(sym - 0x61),
            >= 0x30 and <= 0x39 => Key.Alpha0 + (int)(sym - 0x30),
            0xff51 => Key.Left,
            0xff52 => Key.Up,
            0xff53 => Key.Right,
            0xff54 => Key.Down,
            0x20 => Key.Space,
            0xff0d => Key.Enter,
            0xff1b => Key.Escape,
            0xff08 => Key.Backspace,
            0xff09 => Key.Tab,
            >= 0xffbe and <= 0xffc9 => Key.F1 + (int)(sym - 0xffbe),
            _ => null,
        };

        public void Dispose()
        {
            if (_display == 0) return;
            _x.CloseDisplay(_display);
            _display = 0;
        }
    }
}
