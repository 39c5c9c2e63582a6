namespace Zorlan.Game;

/// <summary>
/// The game's logical canvas, in pixels: the screens are laid out on it and the camera shows the arena on it. The
/// engine is given it with the game's identity; a window scales it to fit.
/// </summary>
public static class Screen
{
    public const int Width = 1280;
    public const int Height = 720;
}
