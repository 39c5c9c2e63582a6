using System.Collections;
using Zorlan.Engine;
using Zorlan.Game.Scenes;

namespace Zorlan.Game.UI;

/// <summary>
/// The desktop's keys on top of the buttons, and the two cards that give a way out. Enter presses play while the
/// menus take buttons; Escape leaves the skin screen for the settings, and on the settings screen asks whether to
/// quit (a card: quit, or stay). Escape during a game pauses it under a card with three buttons: go on (Escape or
/// Enter again, at the speed it had), back to the menus (M: the game ends as a death would, its score kept) and quit
/// (Q). A gamepad's start button plays, pauses and goes on; its back button goes back and goes on; the D-pad and the
/// south button choose on a card as in the menus.
/// The menu buttons take clicks exactly while the menus do: during the title and the game-over animations they are
/// drawn inactive and do nothing. The play button shows before the first menus take clicks, and a click, Enter or
/// start made during that first title is kept and acted on as soon as it is live; after a game, nothing is kept, so
/// that a press during the game-over animation cannot skip the menus.
/// Keys are read once a frame, so they work while the game stands still.
/// </summary>
public class KeyControls : Component
{
    /// <summary>The pause card, on a dimmed screen, with the "Paused" caption on it.</summary>
    public GameObject Overlay = null!;
    public TextWidget Caption = null!;
    public ButtonWidget ResumeButton = null!, MenusButton = null!, QuitButton = null!;
    /// <summary>The card that asks whether to quit, from the menus.</summary>
    public GameObject QuitCard = null!;
    public ButtonWidget QuitYesButton = null!, QuitNoButton = null!;
    public ButtonWidget PlayButton = null!;
    /// <summary>The focus that the arrows and the D-pad move through the menus and the cards.</summary>
    public MenuFocus? Focus;
    private float _pausedScale = -1f;
    private LeaderboardPanel? _panel;
    private readonly List<ButtonWidget> _menuButtons = new();
    private bool _menusSeen;

    public bool Paused => _pausedScale >= 0f;

    /// <summary>The quit card shows over the menus.</summary>
    public bool AskingToQuit => QuitCard.ActiveSelf;

    protected override void Start()
    {
        _panel = Scene.Find("LeaderboardPanel")?.GetComponent<LeaderboardPanel>();
        var ui = Scene.Screens();
        foreach (var screen in new[] { ui.TopBar, ui.BottomBar, ui.SettingsScreen, ui.SkinScreen })
            _menuButtons.AddRange(screen.GetComponentsInChildren<ButtonWidget>());
        Caption.Text = Startup.Texts.Of(Runtime).Get("Paused");
        ResumeButton.Clicked += Resume;
        MenusButton.Clicked += ToMenus;
        QuitButton.Clicked += Quit;
        QuitYesButton.Clicked += Quit;
        QuitNoButton.Clicked += StayInGame;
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
        // The gamepad's start and back do what Enter and Escape do, unless one of those was taken this frame.
        bool StartPressed() => Input.Pressed(GameActions.Start) && !Input.IsUsed(GameActions.Accept) && !Input.IsUsed(GameActions.Cancel);
        bool BackPressed() => Input.Pressed(GameActions.Back) && !Input.IsUsed(GameActions.Cancel);
        if (Paused || AskingToQuit)
        {
            ReadCard(StartPressed(), BackPressed());
            return;
        }
        if (Focus is not null) Focus.Within = null;
        // An open panel over the menus has the keys: Escape closes it, and Enter must not start a game under it.
        bool panel = _panel is { IsShown: true };
        Focus?.Read(!panel && ui.MenusAcceptButtons);
        if (panel) return;
        bool start = StartPressed(), back = BackPressed();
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
                return;
            }
            if (ui.MenusAcceptButtons)
            {
                Input.Use(GameActions.Cancel);
                if (!game.OnSettingsScreen && game.Phase is GamePhase.Skins or GamePhase.MenuButton) ui.OpenSettings();
                else AskToQuit();
                return;
            }
        }
        if ((Input.Pressed(GameActions.Accept) || start) && PlayButton.IsActiveAndEnabled)
        {
            Input.Use(GameActions.Accept);
            if (ui.MenusAcceptButtons) PlayButton.Click();
            else if (!playing && PlayButton.RemembersClicks) PlayButton.RememberedClick = true;
        }
    }

    /// <summary>
    /// A card has the keys: the focus moves among its buttons only, Escape or back steps out of it, and Enter or start
    /// does what the card is there for (go on, or quit); M and Q are the pause card's other two buttons.
    /// </summary>
    private void ReadCard(bool start, bool back)
    {
        bool pause = Paused;
        if (Focus is not null)
        {
            Focus.Within = pause ? Overlay : QuitCard;
            Focus.Read(true);
        }
        if (!Paused && !AskingToQuit) return; // a focused button was pressed
        bool cancel = Input.Pressed(GameActions.Cancel) || back;
        bool accept = Input.Pressed(GameActions.Accept) && !Input.IsUsed(GameActions.Accept) || start;
        Input.Use(GameActions.Cancel);
        Input.Use(GameActions.Accept);
        if (pause)
        {
            if (Input.Pressed(GameActions.QuitGame)) Quit();
            else if (Input.Pressed(GameActions.ToMenus)) ToMenus();
            else if (cancel || accept) Resume();
        }
        else if (cancel) StayInGame();
        else if (accept || Input.Pressed(GameActions.QuitGame)) Quit();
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
        // A room's arena goes on at the server whatever one player does: the card shows, and time runs on.
        if (!Scene.GameState().Shared) Runtime.Time.TimeScale = 0f;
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

    /// <summary>The pause card's way back to the menus: the game goes on just long enough to end as a death would.</summary>
    public void ToMenus()
    {
        if (!Paused) return;
        Resume();
        // Watching a record, the way back is out of it; the record's own game goes as it went.
        if (Scene.GameState().Watching) Replays.Watch.Leave(Runtime);
        else Scene.GameState().EndRequested = true;
    }

    public void AskToQuit() => QuitCard.SetActive(true);

    public void StayInGame() => QuitCard.SetActive(false);

    /// <summary>Ends the program as closing its window does: what the game holds is kept on the way out.</summary>
    public void Quit()
    {
        QuitCard.SetActive(false);
        Runtime.RequestQuit();
    }
}
