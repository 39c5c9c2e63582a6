namespace Zorlan.Engine;

/// <summary>
/// A line of text as a texture, with what it takes to place it on the canvas. The texture holds
/// <see cref="PixelScale"/> pixels per canvas pixel, so that it lands one texel to one screen pixel.
/// </summary>
public readonly record struct TextImage(Texture Texture, float PixelScale, float Advance, float Margin, bool RightToLeft)
{
    /// <summary>Canvas pixels the texture covers.</summary>
    public float Width => Texture.Width / PixelScale;
    public float Height => Texture.Height / PixelScale;
}
