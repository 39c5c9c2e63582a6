namespace Zorlan.Game.Screens;

/// <summary>The values of the phase code <see cref="SoundManager.intSetting"/>, in the order one game goes through them.</summary>
public static class Phase
{
    /// <summary>The title and the menus.</summary>
    public const int Menus = -11;
    /// <summary>A menu button was pressed: the screens change.</summary>
    public const int MenuButton = -1111;
    /// <summary>The skin screen.</summary>
    public const int Skins = 1111;
    /// <summary>Play was pressed: the arena and the roster set up a game.</summary>
    public const int PlayPressed = -1;
    /// <summary>The in-game screens are up.</summary>
    public const int ScreensUp = 111;
    /// <summary>Play.</summary>
    public const int Play = 0;
    /// <summary>The player died: the game-over panel.</summary>
    public const int GameOver = -111;
}
