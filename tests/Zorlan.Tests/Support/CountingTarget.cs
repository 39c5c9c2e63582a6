using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Tests.Support;

/// <summary>
/// A canvas target that takes every kind of call the window's does, counts them and draws nothing, so that what is
/// measured of a painting is the painter's own work.
/// </summary>
public sealed class CountingTarget : ICanvasTarget
{
    public int Calls;
    public void Clear(Color color) { }
    public void DrawTexture(Texture t, Vector2 at, float w, float h, Vector2 pivot, float deg, Color tint, bool additive = false) => Calls++;
    public void FillCircle(Vector2 c, float r, Color color) => Calls++;
    public void FillRect(float x, float y, float w, float h, Color color) => Calls++;
    public void DrawTiled(Texture t, float x, float y, float w, float h, Vector2 uv0, Vector2 uv1, Color tint) => Calls++;
    public void DrawStrip(Texture t, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, Color tint) => Calls++;

    public bool FillRadial(float x, float y, float w, float h, RadialShade shade, Color tint)
    {
        Calls++;
        return true;
    }
}
