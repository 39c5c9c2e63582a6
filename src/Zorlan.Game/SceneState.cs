using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.UI;

namespace Zorlan.Game;

/// <summary>
/// The state a game scene made for its objects, found through the scene: each scene has its own, so that games in
/// one process (tests side by side, several arenas) never share it.
/// </summary>
public static class SceneState
{
    public static GameState GameState(this Scene scene) => scene.Services.Get<GameState>();

    public static Screens Screens(this Scene scene) => scene.Services.Get<Screens>();

    public static ArenaState ArenaState(this Scene scene) => scene.Services.Get<ArenaState>();
}
