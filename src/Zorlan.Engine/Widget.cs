using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// Something drawn on the canvas above the world. Its transform's position is its centre in canvas pixels
/// (from the top-left, +y down), its world scale scales it, and a parent that is hidden hides it.
/// Widgets draw in the order they were created, after every sprite, unless <see cref="SortingOrder"/> says otherwise.
/// </summary>
public abstract class Widget : Component
{
    public Vector2 Size { get; set; } = new(100, 40);
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    public Vector2 Center => Transform.Position.XY();

    /// <summary>The rectangle on the canvas: left, top, width and height, scale applied.</summary>
    public (float X, float Y, float W, float H) Rect
    {
        get
        {
            var s = Transform.LossyScale;
            float w = Size.X * MathF.Abs(s.X), h = Size.Y * MathF.Abs(s.Y);
            var c = Center;
            return (c.X - w / 2, c.Y - h / 2, w, h);
        }
    }

    public bool Contains(Vector2 canvasPoint)
    {
        var r = Rect;
        return canvasPoint.X >= r.X && canvasPoint.X <= r.X + r.W && canvasPoint.Y >= r.Y && canvasPoint.Y <= r.Y + r.H;
    }

    /// <summary>Sets the opacity and keeps the colour.</summary>
    public void SetAlpha(float a) => Color = Color.WithAlpha(a);
}
