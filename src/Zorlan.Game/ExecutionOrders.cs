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
    public const int Arena = 0;
    public const int Screens = 100;
}
