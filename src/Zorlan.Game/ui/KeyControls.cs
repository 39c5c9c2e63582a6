using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Scenes;

namespace Zorlan.Game.UI;

/// <summary>
/// The desktop's keys on top of the buttons: Enter presses play while the menus take buttons, Escape leaves the
/// skin screen for the settings, and Escape during a game pauses it (Escape or Enter goes on at the speed it had).
/// A gamepad's start button plays, pauses and goes on; its back button goes back and goes on.
/// The play button shows before its screen takes clicks: it is drawn inactive then, and a click, Enter or start
/// made meanwhile is kept and acted on as soon as it is live.
/// Keys are read once a frame, so they work while the game stands still.
/// </summary>
public class KeyControls : Component
{
    /// <summary>The dimmed screen with the "Paused" caption on it.</summary>
    public GameObject Overlay = null!;
    public TextWidget Caption = null!;
    public ButtonWidget PlayButton = null!;
    /// <summary>The focus that the arrows and the D-pad move through the menus.</summary>
    public MenuFocus? Focus;
    private float _pausedScale = -1f;
    private LeaderboardPanel? _panel;

    public bool Paused => _pausedScale >= 0f;

    protected override void Start()
    {
        _panel = Scene.Find("LeaderboardPanel")?.GetComponent<LeaderboardPanel>();
        Caption.Text = Startup.Texts.Of(Runtime).Get("Paused");
        StartCoroutine(EveryFrame());
    }

    private IEnumerator EveryFrame()
    {
        while (true)
        {
            Read();
            yield return null;
        }
    }

    private void Read()
    {
        var ui = Scene.Screens();
        var game = Scene.GameState();
        if (ui is null || game is null) return;
        GatePlay(ui);
        // An open panel over the menus has the keys: Escape closes it, and Enter must not start a game under it.
        bool panel = _panel is { IsShown: true };
        Focus?.Read(!panel && !Paused && ui.MenusAcceptButtons);
        if (panel) return;
        // The gamepad's start and back do what Enter and Escape do, unless one of those was taken this frame.
        bool start = Input.Pressed(GameActions.Start) && !Input.IsUsed(GameActions.Accept) && !Input.IsUsed(GameActions.Cancel);
        bool back = Input.Pressed(GameActions.Back) && !Input.IsUsed(GameActions.Cancel);
        if (Paused)
        {
            if (Input.Pressed(GameActions.Cancel) || Input.Pressed(GameActions.Accept) || start || back)
            {
                Input.Use(GameActions.Cancel);
                Input.Use(GameActions.Accept);
                Resume();
            }
            return;
        }
        bool playing = ui.MenusLive && !game.GameOver && game.Phase is GamePhase.Play or GamePhase.ScreensUp;
        if (start && playing)
        {
            Input.Use(GameActions.Cancel);
            Pause();
            return;
        }
        if (Input.Pressed(GameActions.Cancel) || back)
        {
            if (playing && !back)
            {
                Input.Use(GameActions.Cancel);
                Pause();
            }
            else if (ui.MenusAcceptButtons && !game.OnSettingsScreen && game.Phase is GamePhase.Skins or GamePhase.MenuButton)
            {
                Input.Use(GameActions.Cancel);
                ui.OpenSettings();
            }
        }
        if ((Input.Pressed(GameActions.Accept) || start) && PlayButton.IsActiveAndEnabled)
        {
            Input.Use(GameActions.Accept);
            if (ui.MenusAcceptButtons) PlayButton.Click();
            else if (!playing) PlayButton.RememberedClick = true;
        }
    }

    /// <summary>The play button takes clicks exactly while the menus do; one made before is acted on now.</summary>
    private void GatePlay(Screens ui)
    {
        bool live = ui.MenusAcceptButtons;
        PlayButton.Interactable = live;
        if (!PlayButton.IsActiveAndEnabled) PlayButton.RememberedClick = false;
        else if (live && PlayButton.RememberedClick)
        {
            PlayButton.RememberedClick = false;
            PlayButton.Click();
        }
    }

    public void Pause()
    {
        if (Paused) return;
        _pausedScale = Runtime.Time.TimeScale;
        Runtime.Time.TimeScale = 0f;
        Input.ReleaseButton("Boost");
        Overlay.SetActive(true);
    }

    public void Resume()
    {
        if (!Paused) return;
        Runtime.Time.TimeScale = _pausedScale;
        _pausedScale = -1f;
        Overlay.SetActive(false);
    }
}
