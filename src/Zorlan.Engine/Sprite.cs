using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// A texture with pixels per world unit and a pivot (0 to 1 from the bottom-left; 0.5, 0.5 is the centre). A tiled
/// sprite repeats its texture <see cref="Repeat"/> times across and up, so a large seamless floor needs only its tile.
/// </summary>
public sealed class Sprite(Texture texture, float pixelsPerUnit, Vector2? pivot = null, string name = "")
{
    public Texture Texture { get; } = texture;
    public float PixelsPerUnit { get; } = pixelsPerUnit > 0 ? pixelsPerUnit : 100f;
    public Vector2 Pivot { get; } = pivot ?? new Vector2(0.5f, 0.5f);
    public string Name { get; } = name;

    /// <summary>How many times the texture repeats across and up; whole numbers of at least 1.</summary>
    public Vector2 Repeat { get; init; } = Vector2.One;

    public bool Tiled => Repeat != Vector2.One;

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Texture.Width * Repeat.X / PixelsPerUnit, Texture.Height * Repeat.Y / PixelsPerUnit);
}
