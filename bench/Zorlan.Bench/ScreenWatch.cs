using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Zorlan.Bench;

/// <summary>
/// Watches what the X server shows, from outside the program being timed: grabs of the whole screen, one after
/// another on a thread of their own, until one holds a picture. A picture is more than one colour: an empty screen,
/// a window that shows its background or a frame cleared to one colour is not one yet. What a program says of its
/// own frames is left aside, since a frame it has handed over may reach the screen later, and may be a plain colour.
/// </summary>
public sealed unsafe class ScreenWatch : IDisposable
{
    private const string Lib = "libX11.so.6";
    private const int ZPixmap = 2;
    /// <summary>Grabs look at every <c>Stride</c>-th pixel of every <c>Stride</c>-th row: enough for any picture, and quick.</summary>
    private const int Stride = 4;
    /// <summary>Levels a channel may differ by and still be the same colour (dithering, rounding).</summary>
    private const int SameColour = 12;
    /// <summary>The share of the looked-at pixels that must differ from the screen's commonest colour.</summary>
    private const double PictureShare = 0.01;

    private readonly nint _display;
    private readonly nuint _root;
    private readonly int _width, _height;
    private Thread? _thread;
    private volatile bool _stop;
    private long _seenAt = -1;
    private Stopwatch _since = new();
    private int _grabs;

    private ScreenWatch(nint display)
    {
        _display = display;
        _root = XDefaultRootWindow(display);
        int screen = XDefaultScreen(display);
        _width = XDisplayWidth(display, screen);
        _height = XDisplayHeight(display, screen);
    }

    /// <summary>A watch on the display of DISPLAY, or null (with why) when it cannot be reached.</summary>
    public static ScreenWatch? Open(out string? why)
    {
        why = null;
        try
        {
            nint d = XOpenDisplay(null);
            if (d != 0) return new ScreenWatch(d);
            why = "cannot reach the display";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = $"no X library ({e.Message})";
        }
        return null;
    }

    /// <summary>Whether the screen shows a picture now.</summary>
    public bool ShowsPicture() => Grab() is true;

    /// <summary>Waits until the screen shows no picture (the last program's window gone), or throws after <paramref name="limit"/>.</summary>
    public void WaitUntilClear(TimeSpan limit)
    {
        var clear = Stopwatch.StartNew();
        while (ShowsPicture())
        {
            if (clear.Elapsed > limit) throw new InvalidOperationException("the screen still shows a picture before the start (another window on this display?)");
            Thread.Sleep(10);
        }
    }

    /// <summary>Starts grabbing; <paramref name="since"/> is the clock the time of the first picture is read on.</summary>
    public void Start(Stopwatch since)
    {
        Stop();
        _since = since;
        _seenAt = -1;
        _grabs = 0;
        _stop = false;
        _thread = new Thread(Watch) { IsBackground = true, Name = "screen watch", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>Waits up to <paramref name="limit"/> for a picture; its time on the start's clock in ms, or null.</summary>
    public double? WaitForPicture(TimeSpan limit)
    {
        _thread?.Join(limit);
        long at = Interlocked.Read(ref _seenAt);
        Stop();
        return at < 0 ? null : at * 1000.0 / Stopwatch.Frequency;
    }

    /// <summary>Grabs made by the last watch.</summary>
    public int Grabs => _grabs;

    private void Watch()
    {
        while (!_stop)
        {
            // The time the grab was asked for: the picture was on the screen by then at the latest.
            long asked = _since.ElapsedTicks;
            _grabs++;
            if (Grab() is true)
            {
                Interlocked.Exchange(ref _seenAt, asked);
                return;
            }
        }
    }

    private void Stop()
    {
        _stop = true;
        _thread?.Join();
        _thread = null;
    }

    /// <summary>True when the screen holds a picture, false when it is one colour, null when the grab failed.</summary>
    private bool? Grab()
    {
        nint image = XGetImage(_display, _root, 0, 0, (uint)_width, (uint)_height, ~0UL, ZPixmap);
        if (image == 0) return null;
        try
        {
            var head = (XImage*)image;
            if (head->BitsPerPixel != 32) return null;
            byte* data = head->Data;
            int stride = head->BytesPerLine;
            // The commonest colour of a few rows is the background, whatever it is.
            uint background = Commonest(data, stride);
            int looked = 0, differ = 0;
            for (int y = 0; y < _height; y += Stride)
            {
                uint* row = (uint*)(data + (long)y * stride);
                for (int x = 0; x < _width; x += Stride)
                {
                    looked++;
                    if (!Same(row[x], background)) differ++;
                }
            }
            return differ >= looked * PictureShare;
        }
        finally
        {
            XDestroyImage(image);
        }
    }

    private uint Commonest(byte* data, int stride)
    {
        var counts = new Dictionary<uint, int>();
        for (int y = 0; y < _height; y += _height / 8 + 1)
        {
            uint* row = (uint*)(data + (long)y * stride);
            for (int x = 0; x < _width; x += Stride)
            {
                uint c = row[x] & 0xFFFFFF;
                counts[c] = counts.GetValueOrDefault(c) + 1;
            }
        }
        return counts.MaxBy(kv => kv.Value).Key;
    }

    private static bool Same(uint a, uint b)
    {
        for (int shift = 0; shift < 24; shift += 8)
            if (Math.Abs((int)((a >> shift) & 0xFF) - (int)((b >> shift) & 0xFF)) > SameColour) return false;
        return true;
    }

    public void Dispose()
    {
        Stop();
        XCloseDisplay(_display);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int Width, Height, XOffset, Format;
        public byte* Data;
        public int ByteOrder, BitmapUnit, BitmapBitOrder, BitmapPad, Depth, BytesPerLine, BitsPerPixel;
    }

    [DllImport(Lib)] private static extern nint XOpenDisplay(byte* name);
    [DllImport(Lib)] private static extern int XCloseDisplay(nint display);
    [DllImport(Lib)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Lib)] private static extern int XDefaultScreen(nint display);
    [DllImport(Lib)] private static extern int XDisplayWidth(nint display, int screen);
    [DllImport(Lib)] private static extern int XDisplayHeight(nint display, int screen);
    [DllImport(Lib)] private static extern nint XGetImage(nint display, nuint drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport(Lib)] private static extern int XDestroyImage(nint image);
}
