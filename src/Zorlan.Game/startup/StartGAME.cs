using Zorlan.Engine;

namespace Zorlan.Game.Startup;

/// <summary>The loading scene's controller: opens the game scene.</summary>
public class StartGAME : Component
{
    protected override void Start() => Runtime.Scenes.LoadScene(Scenes.GameScene.Name);
}
