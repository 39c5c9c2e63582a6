using System.Runtime.InteropServices;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// Counts gamepad button presses from the Linux input devices themselves. The window library reads a pad once a frame
/// and keeps only its state, so a press and release between two frames would be lost there; the kernel's event stream
/// has every one. Only devices that call themselves gamepads (with a south button) are read, never grabbed, so the
/// window library goes on reading them too. Where none can be opened, the host falls back on the sampled state.
/// </summary>
internal sealed class GamepadLatch : IDisposable
{
    private const int EventSize = 24; // struct input_event on 64-bit Linux: a timeval, type, code, value
    private const ushort EvKey = 1, EvAbs = 3;
    private const ushort BtnSouth = 0x130, BtnEast = 0x131, BtnSelect = 0x13a, BtnStart = 0x13b;
    private const ushort BtnDpadUp = 0x220, BtnDpadDown = 0x221, BtnDpadLeft = 0x222, BtnDpadRight = 0x223;
    private const ushort AbsHat0X = 0x10, AbsHat0Y = 0x11;

    private readonly List<Pad> _pads = new();
    private readonly byte[] _buffer = new byte[EventSize * 64];

    private const int EIntr = 4, EAgain = 11;
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;

    /// <summary>What one device last said of the buttons that are held rather than pressed.</summary>
    internal sealed class PadState
    {
        public bool SouthDown;
        public int HatX, HatY;
    }

    private sealed class Pad(int fd, string path)
    {
        public readonly int Fd = fd;
        public readonly string Path = path;
        public readonly PadState State = new();
    }

    /// <summary>Whether any gamepad device is open: then its presses are counted here.</summary>
    public bool Any => _pads.Count > 0;

    /// <summary>Opens every readable gamepad device not open yet, and lets go of the ones that are gone.</summary>
    public void Rescan()
    {
        if (!OperatingSystem.IsLinux()) return;
        string[] files;
        try { files = Directory.GetFiles("/dev/input", "event*"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        for (int i = _pads.Count - 1; i >= 0; i--)
        {
            if (File.Exists(_pads[i].Path)) continue;
            Close(_pads[i].Fd);
            _pads.RemoveAt(i);
        }
        foreach (var file in files)
        {
            if (_pads.Exists(p => p.Path == file)) continue;
            int fd = Open(file);
            if (fd < 0) continue;
            if (IsGamepad(fd)) _pads.Add(new Pad(fd, file));
            else Close(fd);
        }
    }

    /// <summary>Reads what every open device said since the last call.</summary>
    public PadPresses Poll()
    {
        var presses = new PadPresses();
        for (int i = _pads.Count - 1; i >= 0; i--)
        {
            var pad = _pads[i];
            while (true)
            {
                int n = Read(pad.Fd, _buffer);
                if (n <= 0)
                {
                    // Nothing more to read, or the device went away (unplugged): then it is let go.
                    if (n < 0 && Marshal.GetLastPInvokeError() is not (EAgain or EIntr))
                    {
                        Close(pad.Fd);
                        _pads.RemoveAt(i);
                    }
                    break;
                }
                Apply(_buffer.AsSpan(0, n - n % EventSize), pad.State, ref presses);
                if (n < _buffer.Length) break;
            }
            presses.SouthDown |= pad.State.SouthDown;
        }
        return presses;
    }

    /// <summary>Counts the presses in a run of input events and keeps the held state they leave.</summary>
    internal static void Apply(ReadOnlySpan<byte> events, PadState state, ref PadPresses presses)
    {
        for (int at = 0; at + EventSize <= events.Length; at += EventSize)
        {
            ushort type = BitConverter.ToUInt16(events[(at + 16)..]);
            ushort code = BitConverter.ToUInt16(events[(at + 18)..]);
            int value = BitConverter.ToInt32(events[(at + 20)..]);
            if (type == EvKey)
            {
                // 1 is a press, 0 a release, 2 the device's own repeat (not a press of the player's).
                if (code == BtnSouth && value != 2) state.SouthDown = value == 1;
                if (value != 1) continue;
                switch (code)
                {
                    case BtnSouth: presses.South++; break;
                    case BtnEast: presses.East++; break;
                    case BtnSelect: presses.Select++; break;
                    case BtnStart: presses.Start++; break;
                    case BtnDpadUp: presses.Up++; break;
                    case BtnDpadDown: presses.Down++; break;
                    case BtnDpadLeft: presses.Left++; break;
                    case BtnDpadRight: presses.Right++; break;
                }
            }
            else if (type == EvAbs && code is AbsHat0X or AbsHat0Y)
            {
                // The D-pad of many pads is a hat: each move off its centre, or across it, is one press.
                int v = Math.Sign(value);
                if (code == AbsHat0X)
                {
                    if (v != state.HatX && v < 0) presses.Left++;
                    if (v != state.HatX && v > 0) presses.Right++;
                    state.HatX = v;
                }
                else
                {
                    if (v != state.HatY && v < 0) presses.Up++;
                    if (v != state.HatY && v > 0) presses.Down++;
                    state.HatY = v;
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var pad in _pads) Close(pad.Fd);
        _pads.Clear();
    }

    private static bool IsGamepad(int fd)
    {
        // EVIOCGBIT(EV_KEY, 96): the key codes the device has, one bit each up to KEY_MAX.
        var bits = new byte[96];
        const uint Read = 2u << 30;
        uint request = Read | ((uint)bits.Length << 16) | ('E' << 8) | (0x20u + EvKey);
        if (IoctlBits(fd, request, bits) < 0) return false;
        return (bits[BtnSouth / 8] & (1 << (BtnSouth % 8))) != 0;
    }

    private static int Open(string path)
    {
        try { return OpenFile(path, ORdOnly | ONonBlock | OCloExec); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private static unsafe int Read(int fd, byte[] buffer)
    {
        fixed (byte* b = buffer) return (int)ReadFile(fd, b, (nuint)buffer.Length);
    }

    private static unsafe int IoctlBits(int fd, uint request, byte[] bits)
    {
        fixed (byte* b = bits) return Ioctl(fd, request, b);
    }

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int OpenFile([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "read", SetLastError = true)]
    private static extern unsafe nint ReadFile(int fd, byte* buffer, nuint count);

    [DllImport("libc", EntryPoint = "ioctl", SetLastError = true)]
    private static extern unsafe int Ioctl(int fd, nuint request, byte* arg);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
