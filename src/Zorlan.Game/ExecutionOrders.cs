namespace Zorlan.Game;

/// <summary>
/// The order of the fixed step. The roster must see the menu and game-over phases before the arena step moves
/// them on; the movers run before the arena so that it measures the bodies where they are this step.
/// The game-state object starts before the screens so that a new nickname shows at once.
/// </summary>
public static class ExecutionOrders
{
    public const int GameState = -300;
    public const int Roster = -200;
    public const int Movers = -100;

    /// <summary>
    /// A shared arena's picture: before the roster, so that a Play that joins a room places nothing here, and before
    /// the movers, so that the player's head moves on from where the server's snapshot and the inputs since put it.
    /// </summary>
    public const int Mirror = -250;
    public const int Arena = 0;
    public const int Screens = 100;
}
