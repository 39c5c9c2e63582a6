using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Scenes;

namespace Zorlan.Game.UI;

/// <summary>
/// The desktop's keys on top of the buttons: Enter presses play while the menus take buttons, Escape leaves the
/// skin screen for the settings, and Escape during a game pauses it (Escape or Enter goes on at the speed it had).
/// A gamepad's start button plays, pauses and goes on; its back button goes back and goes on.
/// The menu buttons take clicks exactly while the menus do: during the title and the game-over animations they are
/// drawn inactive and do nothing. The play button shows before the first menus take clicks, and a click, Enter or
/// start made during that first title is kept and acted on as soon as it is live; after a game, nothing is kept, so
/// that a press during the game-over animation cannot skip the menus.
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
    private readonly List<ButtonWidget> _menuButtons = new();
    private bool _menusSeen;

    public bool Paused => _pausedScale >= 0f;

    protected override void Start()
    {
        _panel = Scene.Find("LeaderboardPanel")?.GetComponent<LeaderboardPanel>();
        var ui = Scene.Screens();
        foreach (var screen in new[] { ui.TopBar, ui.BottomBar, ui.SettingsScreen, ui.SkinScreen })
            _menuButtons.AddRange(screen.GetComponentsInChildren<ButtonWidget>());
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
        GateMenus(ui);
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
            else if (!playing && PlayButton.RemembersClicks) PlayButton.RememberedClick = true;
        }
    }

    /// <summary>The menu buttons take clicks exactly while the menus do; a play press of the first title is acted on now.</summary>
    private void GateMenus(Screens ui)
    {
        bool live = ui.MenusAcceptButtons;
        foreach (var b in _menuButtons) b.Interactable = live;
        if (live && !_menusSeen)
        {
            _menusSeen = true;
            // Kept once, for the player who presses play while the game opens; never again after that.
            PlayButton.RemembersClicks = false;
        }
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
