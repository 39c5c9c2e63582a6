using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.UI;

namespace Zorlan.Game.Bot;

/// <summary>Presses the real play button as soon as the menus take buttons, game after game, up to a limit.</summary>
public class PlayPresser : Component
{
    public ButtonWidget PlayButton = null!;

    /// <summary>Start no more games after this many (0 = no limit).</summary>
    public int GameLimit { get; set; }
    public int GamesStarted { get; private set; }

    protected override void Start() => StartCoroutine(EveryFrame());

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            var ui = Scene.Screens();
            if (ui is not null && ui.MenusAcceptButtons && PlayButton.IsActiveAndEnabled && (GameLimit <= 0 || GamesStarted < GameLimit))
            {
                PlayButton.Click();
                if (Scene.GameState().Phase == GamePhase.PlayPressed) GamesStarted++;
            }
            yield return null;
        }
    }
}
