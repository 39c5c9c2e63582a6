using System.Text.Unicode;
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

    /// <summary>Counts a frame at real time <paramref name="now"/> and, when shown, draws the line.</summary>
    public unsafe void Draw(double now, int sprites)
    {
        if (_since < 0) _since = now;
        _frames++;
        double span = now - _since;
        if (span >= Period || _line[0] == 0)
        {
            double fps = span > 0 ? _frames / span : 0, ms = _frames > 0 ? span * 1000 / _frames : 0;
            if (!Utf8.TryWrite(_line.AsSpan(0, _line.Length - 1), $"{fps:F0} FPS  {ms:F2} ms/frame  {sprites} sprites", out int written)) written = 0;
            _line[written] = 0;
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
