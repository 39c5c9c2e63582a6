using System.Numerics;

namespace Zorlan.Engine;

/// <summary>Draws a sprite at its object's transform, tinted, in sorting order.</summary>
public sealed class SpriteRenderer : Component
{
    /// <summary>The chain that last took this renderer as a link, and where in it; the chain says whether it still draws it.</summary>
    internal ChainRenderer? Chain;
    internal int ChainIndex;

    public Sprite? Sprite { get; set; }
    public Color Color { get; set; } = Color.White;
    public int SortingOrder { get; set; }

    /// <summary>The box in world units that the sprite covers: its size times the object's world scale, turned.</summary>
    public Bounds Bounds
    {
        get
        {
            var t = Transform;
            var p = t.Position;
            if (Sprite is null) return new Bounds(p, Vector3.Zero);
            Vector2 size = Sprite.WorldSize;
            Vector3 s = t.LossyScale;
            float w = size.X * MathF.Abs(s.X), h = size.Y * MathF.Abs(s.Y);
            float a = t.WorldRotation * MathUtil.Deg2Rad;
            float c = MathF.Abs(MathF.Cos(a)), si = MathF.Abs(MathF.Sin(a));
            float bw = w * c + h * si, bh = w * si + h * c;
            // The pivot moves the centre away from the position.
            var off = new Vector2((0.5f - Sprite.Pivot.X) * w, (0.5f - Sprite.Pivot.Y) * h);
            float cx = off.X * MathF.Cos(a) - off.Y * MathF.Sin(a), cy = off.X * MathF.Sin(a) + off.Y * MathF.Cos(a);
            return new Bounds(new Vector3(p.X + cx, p.Y + cy, p.Z), new Vector3(bw, bh, 0));
        }
    }
}
