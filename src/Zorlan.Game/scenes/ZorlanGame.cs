using Zorlan.Engine;
using V = Zorlan.Game.Scenes.GameSceneValues;

namespace Zorlan.Game.Scenes;

/// <summary>Registers the game's scenes and project settings with a runtime.</summary>
public static class ZorlanGame
{
    /// <summary>
    /// What the engine is told of the game: its name (its folders, temporary files, variables and user agent), its
    /// canvas and its actions. A runtime is made with it.
    /// </summary>
    public static readonly GameIdentity Identity = new("Zorlan", new CanvasSize(Screen.Width, Screen.Height), GameActions.Map);

    public static void Register(GameRuntime runtime, GameSceneOptions? options = null)
    {
        if (runtime.Identity != Identity) throw new ArgumentException("the runtime was made for another game", nameof(runtime));
        runtime.Time.FixedDeltaTime = V.FixedStep;
        options ??= new GameSceneOptions();
        var texts = new Startup.Texts(runtime.Language, options.Language);
        runtime.Services.Set(texts);
        runtime.Texts = texts.Get;
        // A settings file cut short loses its end: the nickname, which makes the player who they are, goes first.
        runtime.Settings.LeadingKeys = [UI.GameState.NicknameKey];
        runtime.OverlayArea = V.OverlayArea;
        runtime.Scenes.Register(LoadingScene.Name, LoadingScene.Build);
        runtime.Scenes.Register(GameScene.Name, GameScene.Define(options));
    }

    /// <summary>Registers the scenes and opens the loading scene, which goes on to the game scene.</summary>
    public static void Start(GameRuntime runtime, GameSceneOptions? options = null)
    {
        Register(runtime, options);
        runtime.Scenes.LoadScene(LoadingScene.Name);
    }
}
