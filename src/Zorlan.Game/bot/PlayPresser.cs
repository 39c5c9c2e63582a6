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

    /// <summary>Real seconds a press waits for the live channel's seat in a room before it plays alone.</summary>
    public const double SeatWait = 15;

    protected override void Start() => StartCoroutine(EveryFrame());

    private IEnumerator EveryFrame()
    {
        double waitingSince = -1;
        while (true)
        {
            var ui = Scene.Screens();
            if (ui is not null && ui.MenusAcceptButtons && PlayButton.IsActiveAndEnabled && (GameLimit <= 0 || GamesStarted < GameLimit))
            {
                // With the live switch on, a bot plays in a room: it waits for the seat (in real time) as a player
                // would wait for the channel, but not for a server that is not there.
                if (Runtime.Services.Find<Services.IRoomLink>() is { Joining: true })
                {
                    if (waitingSince < 0)
                    {
                        waitingSince = Time.RealSeconds;
                        Runtime.BeginOutside();
                    }
                    if (Time.RealSeconds - waitingSince < SeatWait)
                    {
                        yield return null;
                        continue;
                    }
                }
                if (waitingSince >= 0)
                {
                    waitingSince = -1;
                    Runtime.EndOutside();
                }
                PlayButton.Click();
                if (Scene.GameState().Phase == GamePhase.PlayPressed) GamesStarted++;
            }
            yield return null;
        }
    }
}
