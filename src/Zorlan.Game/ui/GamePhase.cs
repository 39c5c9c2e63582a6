namespace Zorlan.Game.UI;

/// <summary>
/// The phase of the game scene (<see cref="GameState.Phase"/>), in the order one game goes through them. Every part
/// reads it each step and does what its phase asks; the values are the codes the game has always printed.
/// </summary>
public enum GamePhase
{
    /// <summary>The title and the menus.</summary>
    Menus = -11,
    /// <summary>A menu button was pressed: the screens change.</summary>
    MenuButton = -1111,
    /// <summary>The skin screen.</summary>
    Skins = 1111,
    /// <summary>Play was pressed: the arena and the roster set up a game.</summary>
    PlayPressed = -1,
    /// <summary>The in-game screens are up.</summary>
    ScreensUp = 111,
    /// <summary>Play.</summary>
    Play = 0,
    /// <summary>The player died: the game-over panel.</summary>
    GameOver = -111,
}
