using System.Globalization;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The frame-time overlay that the game's overlay action switches: frames a second, the mean frame time and the
/// sprites drawn, over the last half second, at the top of the part of the canvas that the game's own displays leave
/// free (<see cref="GameRuntime.OverlayArea"/>), with Raylib's own small font at the canvas's scale. It writes its line into a
/// fixed buffer twice a second, so showing it costs no allocation.
/// </summary>
internal sealed class FrameOverlay
{
    private const double Period = 0.5;
    private readonly byte[] _line = new byte[96];
    private readonly byte[] _stacked = new byte[96];
    private double _since = -1;
    private int _frames;

    /// <summary>Font size of the line on a canvas drawn at scale 1; it follows the canvas's scale.</summary>
    public const int FontSize = 20;
    /// <summary>Pixels between stacked lines, as Raylib draws them.</summary>
    private const int LineSpacing = 2;

    public bool Shown { get; set; }

    private static void Put(Span<byte> line, ref int at, ReadOnlySpan<byte> text)
    {
        int n = Math.Min(text.Length, line.Length - at);
        text[..n].CopyTo(line[at..]);
        at += n;
    }

    private static void Put<T>(Span<byte> line, ref int at, T value, string format) where T : IUtf8SpanFormattable
    {
        if (value.TryFormat(line[at..], out int written, format, CultureInfo.InvariantCulture)) at += written;
    }

    /// <summary>The line's font size on a canvas drawn at <paramref name="scale"/> window pixels a canvas pixel.</summary>
    public static int SizeFor(float scale) => Math.Clamp((int)MathF.Round(FontSize * scale), 10, 48);

    /// <summary>
    /// Where the overlay goes in the window, for a canvas placed at (<paramref name="viewX"/>, <paramref name="viewY"/>)
    /// at <paramref name="scale"/> window pixels a canvas pixel: at the top of <paramref name="area"/>, the part of the
    /// canvas the game leaves free, in its middle. It is one line (<paramref name="lineWidth"/> pixels wide at
    /// <see cref="SizeFor"/>) where that fits the area, else its three figures one under another
    /// (<paramref name="stackedWidth"/> wide), as in a small window.
    /// </summary>
    public static (int X, int Y, int Width, int Height, bool Stacked) Place(float viewX, float viewY, float scale,
        (float X, float Y, float W, float H) area, int lineWidth, int stackedWidth)
    {
        int size = SizeFor(scale);
        int pad = Math.Max(4, size * 2 / 5);
        bool stacked = lineWidth + 2 * pad > area.W * scale;
        int lines = stacked ? 3 : 1;
        int width = (stacked ? stackedWidth : lineWidth) + 2 * pad;
        int height = lines * size + (lines - 1) * LineSpacing + pad * 3 / 2 + 2;
        int x = (int)MathF.Round(viewX + (area.X + area.W / 2f) * scale - width / 2f);
        int y = (int)MathF.Round(viewY + area.Y * scale);
        return (x, y, width, height, stacked);
    }

    /// <summary>
    /// Counts a frame at real time <paramref name="now"/> and, when shown, draws the figures in the free part of the
    /// canvas (<paramref name="area"/>) placed at (<paramref name="viewX"/>, <paramref name="viewY"/>) at <paramref name="scale"/>.
    /// </summary>
    public unsafe void Draw(double now, int sprites, float viewX, float viewY, float scale, (float X, float Y, float W, float H) area)
    {
        if (_since < 0) _since = now;
        _frames++;
        double span = now - _since;
        if (span >= Period || _line[0] == 0)
        {
            double fps = span > 0 ? _frames / span : 0, ms = _frames > 0 ? span * 1000 / _frames : 0;
            Write(_line, fps, ms, sprites, "  "u8);
            Write(_stacked, fps, ms, sprites, "\n"u8);
            _since = now;
            _frames = 0;
        }
        if (!Shown) return;
        fixed (byte* one = _line, three = _stacked)
        {
            int size = SizeFor(scale);
            int lineWidth = MeasureText((sbyte*)one, size), stackedWidth = MeasureText((sbyte*)three, size);
            var at = Place(viewX, viewY, scale, area, lineWidth, stackedWidth);
            int width = at.Stacked ? stackedWidth : lineWidth;
            DrawRectangle(at.X, at.Y, at.Width, at.Height, new RlColor(0, 0, 0, 170));
            int lines = at.Stacked ? 3 : 1;
            int textHeight = lines * size + (lines - 1) * LineSpacing;
            DrawText(at.Stacked ? (sbyte*)three : (sbyte*)one, at.X + (at.Width - width) / 2, at.Y + (at.Height - textHeight) / 2, size,
                new RlColor(178, 255, 89, 255));
        }
    }

    /// <summary>Number by number into a fixed buffer, ending in a zero: the interpolated writer allocates a little on every call.</summary>
    private static void Write(byte[] buffer, double fps, double ms, int sprites, ReadOnlySpan<byte> between)
    {
        var line = buffer.AsSpan(0, buffer.Length - 1);
        int at = 0;
        Put(line, ref at, fps, "F0");
        Put(line, ref at, " FPS"u8);
        Put(line, ref at, between);
        Put(line, ref at, ms, "F2");
        Put(line, ref at, " ms/frame"u8);
        Put(line, ref at, between);
        Put(line, ref at, sprites, "D");
        Put(line, ref at, " sprites"u8);
        buffer[at] = 0;
    }
}
