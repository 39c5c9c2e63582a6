using Zorlan.Engine;
using Zorlan.Game.Arena;
using Zorlan.Game.Screens;

namespace Zorlan.Game;

/// <summary>
/// The state a game scene made for its objects, found through the scene: each scene has its own, so that games in
/// one process (tests side by side, several arenas) never share it.
/// </summary>
public static class SceneState
{
    public static SoundManager GameState(this Scene scene) => scene.Services.Get<SoundManager>();

    public static UI Screens(this Scene scene) => scene.Services.Get<UI>();

    public static ArenaTables ArenaTables(this Scene scene) => scene.Services.Get<ArenaTables>();
}
