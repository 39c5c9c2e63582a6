using Zorlan.Engine;

namespace Zorlan.Game.UI;

/// <summary>
/// Presses play without a person and moves the phases the screens own, on the screens' own tick of 0.05 s of
/// game time: −1 → 111 on the second tick, 0 → −111 eleven ticks after the player's death, the game over
/// cleared after its ten-tick animation, and the next game started when the arena is back in the menu.
/// </summary>
[ExecutionOrder(ExecutionOrders.Screens)]
public class AutoPlay : Component
{
    public const float Tick = 0.05f;

    /// <summary>The in-game controls, shown while a game is played in joystick mode.</summary>
    public GameObject? playing;
    private float _timer;
    private int _ticks;
    private float _timeScale = 0.268f;

    /// <summary>Games started so far.</summary>
    public int GamesStarted { get; private set; }

    /// <summary>Start no more games after this many (0 = no limit).</summary>
    public int GameLimit { get; set; }

    protected override void FixedUpdate()
    {
        if (_timer < Tick)
        {
            _timer += Time.DeltaTime;
            return;
        }
        _timer = 0f;
        var game = SoundManager.Instance;
        switch (game.intSetting)
        {
            case -11:
                if (GameLimit > 0 && GamesStarted >= GameLimit) return;
                Press(game);
                break;
            case -1:
                if (_ticks == 1)
                {
                    Runtime.Time.TimeScale = 0.268f;
                    _timeScale = 0.268f;
                    game.intSetting = 111;
                    _ticks = 0;
                    playing?.SetActive(!game.isHand);
                }
                else _ticks++;
                break;
            case 0 when game.gameOver:
                if (_ticks <= 9) _ticks++;
                else
                {
                    game.intSetting = -111;
                    _ticks = 0;
                    playing?.SetActive(false);
                }
                break;
            case -111:
                if (_ticks <= 9)
                {
                    if (_timeScale < 1f) _timeScale += 0.05689f;
                    Runtime.Time.TimeScale = _timeScale;
                    _ticks++;
                }
                else if (game.gameOver)
                {
                    Runtime.Time.TimeScale = 0.68f;
                    game.gameOver = false;
                    _ticks = 0;
                }
                break;
        }
    }

    /// <summary>What the play button does to the game state.</summary>
    private void Press(SoundManager game)
    {
        Input.ReleaseButton("Boost");
        game.myScore = 0;
        game.myWin = 0;
        game.myDuration = 0;
        game.intSetting = -1;
        _ticks = 0;
        GamesStarted++;
    }
}
