namespace Zorlan.Engine;

/// <summary>
/// The logical canvas a game draws on, in pixels: widgets stand on it and the camera maps the world onto it. A host
/// scales it to fit its window, so resizing and full screen never change what the game computes.
/// </summary>
public readonly record struct CanvasSize(int Width, int Height)
{
    /// <summary>Its shape in lowest terms (16 : 9 for 1280 × 720): the steps a window grows by to keep it.</summary>
    public (int Across, int Up) Shape
    {
        get
        {
            int a = Width, b = Height;
            while (b != 0) (a, b) = (b, a % b);
            return a <= 0 ? (1, 1) : (Width / a, Height / a);
        }
    }
}
