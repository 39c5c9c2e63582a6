using System.Globalization;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Zorlan.Engine.Raylib;

/// <summary>
/// The frame-time overlay that F3 switches: frames a second, the mean frame time and the sprites drawn, over the
/// last half second, in the window's top-left corner with Raylib's own small font. It writes its line into a fixed
/// buffer twice a second, so showing it costs no allocation.
/// </summary>
internal sealed class FrameOverlay
{
    private const double Period = 0.5;
    private readonly byte[] _line = new byte[96];
    private double _since = -1;
    private int _frames;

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

    /// <summary>Counts a frame at real time <paramref name="now"/> and, when shown, draws the line.</summary>
    public unsafe void Draw(double now, int sprites)
    {
        if (_since < 0) _since = now;
        _frames++;
        double span = now - _since;
        if (span >= Period || _line[0] == 0)
        {
            double fps = span > 0 ? _frames / span : 0, ms = _frames > 0 ? span * 1000 / _frames : 0;
            // Number by number: the interpolated writer allocates a little on every call.
            var line = _line.AsSpan(0, _line.Length - 1);
            int at = 0;
            Put(line, ref at, fps, "F0");
            Put(line, ref at, " FPS  "u8);
            Put(line, ref at, ms, "F2");
            Put(line, ref at, " ms/frame  "u8);
            Put(line, ref at, sprites, "D");
            Put(line, ref at, " sprites"u8);
            _line[at] = 0;
            _since = now;
            _frames = 0;
        }
        if (!Shown) return;
        fixed (byte* text = _line)
        {
            int width = MeasureText((sbyte*)text, 20);
            DrawRectangle(6, 6, width + 16, 32, new RlColor(0, 0, 0, 170));
            DrawText((sbyte*)text, 14, 12, 20, new RlColor(178, 255, 89, 255));
        }
    }
}
