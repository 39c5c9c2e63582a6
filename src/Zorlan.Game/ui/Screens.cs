using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Replays;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Game.UI;

/// <summary>
/// The screen controller: the title and game-over animations, the menu screens, the HUD and the scoreboard,
/// the time scale, the sounds and the score report. Its work is throttled to one screen tick per 0.05 s of
/// game time, and it moves the phases it owns (the menu buttons, the play button, play pressed → screens up and
/// play → game over).
/// </summary>
[ExecutionOrder(ExecutionOrders.Screens)]
public partial class Screens : Component
{
    public const float DimmedAlpha = 0.26f;
    public const float MenuTimeScale = 0.68f;
    public const float PlayTimeScale = 0.268f;
    public const float GameOverSpeedUp = 0.05689f;

    // Panels and pictures, all placed by the scene.
    public GameObject TitleImage = null!;
    public GameObject SkinScreen = null!;
    public GameObject SettingsScreen = null!;
    public GameObject Controls = null!;
    public GameObject Scoreboard = null!;
    public GameObject SettingsNote = null!;
    public GameObject ScoreHud = null!;
    public GameObject TopBar = null!, BottomBar = null!;
    public ImageWidget Backdrop = null!;
    public Widget SettingsButton = null!, PlayButton = null!, ShareButton = null!, RankButton = null!;
    public ImageWidget ScoreBadge = null!;
    public Sprite BadgeBelow10 = null!, BadgeFrom10 = null!, BadgeFrom100 = null!;
    public TextWidget ScoreText = null!;
    public TextWidget ScoreCaption = null!, ScoreValue = null!, WinCaption = null!, WinValue = null!;
    public TextWidget DurationCaption = null!, DurationValue = null!, ClosingCaption = null!;

    /// <summary>Who ended the game, under the results of a game in a shared arena; empty otherwise.</summary>
    public TextWidget? EndedByCaption;
    public TextWidget NicknameCaption = null!;
    public InputFieldWidget NicknameField = null!;
    public AudioClip DeathSound = null!, ClickSound = null!, MusicLoop = null!, EatSound = null!;

    /// <summary>The game-over results on the title image, kept hidden until a game has ended.</summary>
    public GameObject? Results;
    /// <summary>The caption under the settings that repeats the last game's results.</summary>
    public TextWidget? LastGameText;

    /// <summary>Watches the last game again; shown beside its line once there is a record of it.</summary>
    public ButtonWidget? WatchButton;

    private string _scoreCaption = "", _winCaption = "", _durationCaption = "";
    private string _emojiName = "", _fruitsName = "", _cloudyName = "", _candyName = "", _dangerName = "";
    public bool MenusLive;
    public int Tick;
    public int BadgeStage;
    public readonly float[] FadeByFrame = new float[10];
    public readonly float[] ScaleByFrame = new float[10];
    private Vector3 _scale;
    private Color _fade = Color.Black;
    private Color _switchColor = Color.White;
    private ScreenTickClock _tick = ScreenTickClock.Start;
    private float _seconds;
    public float GameOverTimeScale = PlayTimeScale;
    public long ReportedScore;
    public string Nickname = "";
    private int _work;

    private AudioSource _audio = null!;
    // The live channel, where there is a server; found once, as the score is sent from the screen tick.
    private IPeerLink? _peers;

    private IGameServices GameServices => Runtime.Services.Get<IGameServices>();
    private IAdvertising Ads => Runtime.Services.Get<IAdvertising>();

    protected override void Awake()
    {
        base.Awake();
        _audio = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void OnEnable() => ClearScoreboard();

    protected override void OnDisable()
    {
        if (Scene.GameState() is not { LiveOn: true } game) return;
        game.LiveOn = false;
        DimLive();
    }

    protected override void Start()
    {
        var game = Scene.GameState();
        Nickname = game.Nickname;
        _peers = Runtime.Services.Find<IPeerLink>();

        SkinScreen.SetActive(false);
        SettingsScreen.SetActive(false);
        Controls.SetActive(false);
        Scoreboard.SetActive(false);
        SettingsNote.SetActive(false);
        ScoreHud.SetActive(false);

        _scoreCaption = Texts.Of(Runtime).Get("Score: ");
        _winCaption = Texts.Of(Runtime).Get("Win: ");
        _durationCaption = Texts.Of(Runtime).Get("Game Duration: ");
        _emojiName = Texts.Of(Runtime).Get("Emoji");
        _fruitsName = Texts.Of(Runtime).Get("Fruits");
        _cloudyName = Texts.Of(Runtime).Get("Cloudy");
        _candyName = Texts.Of(Runtime).Get("Candy");
        _dangerName = Texts.Of(Runtime).Get("Danger");

        FruitsLabel.Text = CloudyLabel.Text = CandyLabel.Text = EmojiLabel.Text = DangerLabel.Text = "";
        NicknameCaption.Text = Texts.Of(Runtime).Get("Nickname");
        NicknameField.Text = Nickname;
        NicknameField.ForbiddenCharacters = ",";
        NicknameField.EndEdit += _ => StoreNickname();

        ScoreCaption.Text = _scoreCaption;
        ScoreValue.Text = CachedText.Number(game.Score);
        WinCaption.Text = _winCaption;
        WinValue.Text = CachedText.Number(game.Wins);
        DurationCaption.Text = _durationCaption;
        ClosingCaption.Text = Texts.Of(Runtime).Get("Finallize !");
        DurationValue.Text = DurationText(game.Duration);
        Results?.SetActive(false);
        if (LastGameText is not null) LastGameText.Text = "";
        if (WatchButton is not null)
        {
            WatchButton.Label = Texts.Of(Runtime).Get("Watch");
            WatchButton.GameObject.SetActive(false);
        }

        for (int k = 0; k < 10; k++) FadeByFrame[k] = 0.1f * k - 0.1f;
        FadeByFrame[9] += 0.1f;
        for (int r = 0; r < 8; r++) RowNames[r].Text = "";
        ScoreText.Text = "-";
        float[] scales = { 6f, 5.8f, 5.5f, 5.3f, 5f, 4.7f, 4.3f, 3.8f, 3.2f, 3f };
        Array.Copy(scales, ScaleByFrame, 10);

        _fade = Backdrop.Color;
        Backdrop.Color = _fade with { A = 0f };
        LiveButton.Color = _switchColor with { A = DimmedAlpha };

        _scale = new Vector3(6f, 6f, 0f);
        TitleImage.Transform.LocalScale = _scale;

        NoticesFor(play: false);
        _audio.Clip = MusicLoop;
        _audio.Loop = true;
        _audio.Play();
        _audio.Stop();
        ShowStoredChoices();
    }

    /// <summary>One screen tick per 0.05 s of game time.</summary>
    protected override void FixedUpdate()
    {
        if (_tick.Step(Time.DeltaTime)) ScreenTick();
    }

    private void ScreenTick()
    {
        var game = Scene.GameState();
        if (MenusLive)
        {
            if (!game.GameOver)
            {
                if (game.ScoreChanged) UpdateScore();
            }
            else if (Tick <= 9) Tick += 1;
            else OpenGameOver();
            return;
        }
        switch (game.Phase)
        {
            case GamePhase.PlayPressed:
                if (ScreenTickClock.StartsPlay(ref Tick)) StartPlaying();
                break;
            case GamePhase.Menus:
                TitleTick();
                Tick += 1;
                break;
            case GamePhase.GameOver:
                GameOverTick();
                Tick += 1;
                break;
        }
    }

    private void TitleTick()
    {
        int k = Tick;
        if (k <= 9)
        {
            SetTitleScale(ScaleByFrame[k]);
            Backdrop.SetAlpha(FadeByFrame[k]);
            SetBars(k);
            return;
        }
        switch (k)
        {
            case 10:
                ShowSettingsFromSequence();
                break;
            case 11:
                Backdrop.SetAlpha(FadeByFrame[6]);
                break;
            case 12:
                Backdrop.SetAlpha(FadeByFrame[2]);
                break;
            case 13:
                TitleImage.SetActive(false);
                MenusLive = true;
                break;
        }
    }

    private void GameOverTick()
    {
        var game = Scene.GameState();
        int k = Tick;
        if (k <= 9)
        {
            if (GameOverTimeScale < 1f) GameOverTimeScale += GameOverSpeedUp;
            Runtime.Time.TimeScale = GameOverTimeScale;
            SetTitleScale(ScaleByFrame[k]);
            float a = FadeByFrame[k];
            Backdrop.SetAlpha(a);
            SettingsButton.SetAlpha(a);
            PlayButton.SetAlpha(a);
            ShareButton.SetAlpha(a);
            RankButton.SetAlpha(a);
            SetBars(k);
            return;
        }
        ScoreText.Text = "-";
        if (k != 10) return;
        ShowSettingsFromSequence();
        if (game.GameOver && game.Watching) game.GameOver = false;
        if (game.GameOver)
        {
            if (game.GameOversSinceAd <= 4) game.GameOversSinceAd += 1;
            else
            {
                game.GameOversSinceAd = 0;
                Ads.ShowInterstitial();
            }
            game.GameOver = false;
        }
    }

    private void SetTitleScale(float s)
    {
        _scale = new Vector3(s, s, 0f);
        TitleImage.Transform.LocalScale = _scale;
    }

    /// <summary>The bars grow from nothing to their full height over the ten frames.</summary>
    private void SetBars(int frame)
    {
        float s = ScaleByFrame[9 - frame];
        _scale = new Vector3(1f, (s - 3f) / 3f, 0f);
        TopBar.Transform.LocalScale = _scale;
        BottomBar.Transform.LocalScale = _scale;
    }

    /// <summary>The HUD: the score, its badge, the player's scoreboard row, the eat sound and the report.</summary>
    private void UpdateScore()
    {
        var game = Scene.GameState();
        int s = game.Score;
        _work = s;
        if (s >= 100 && BadgeStage <= 1)
        {
            ScoreBadge.Sprite = BadgeFrom100;
            BadgeStage = 2;
        }
        else if (s >= 10 && s <= 99 && BadgeStage <= 0)
        {
            ScoreBadge.Sprite = BadgeFrom10;
            BadgeStage = 1;
        }
        ScoreHud.SetActive(false);
        ScoreText.Text = CachedText.Number(s);
        ScoreHud.SetActive(true);
        game.ScoreChanged = false;
        PassOnScore(s);
        if (game.SoundOn) _audio.PlayOneShot(EatSound);
        ReportScore(s);
    }

    /// <summary>The player's scoreboard row and the peers; a record played back shows its game, and sends nothing of it.</summary>
    private void PassOnScore(int s)
    {
        if (Nickname == "") return;
        bool watching = Scene.GameState().Watching;
        ReceiveEntry("score", Nickname, s, !watching);
        if (!watching) _peers?.SendScore(Nickname, s);
    }

    private void ReportScore(int s)
    {
        ReportedScore = s;
        if (s >= 1 && !Scene.GameState().Watching) _ = GameServices.ReportScoreAsync(s, LeaderboardId);
    }

    private void OpenGameOver()
    {
        var game = Scene.GameState();
        game.Phase = GamePhase.GameOver;
        Tick = 0;
        MenusLive = false;
        TitleImage.SetActive(true);
        // Shown at the size its first frame gives it, not the resting size the last sequence left.
        SetTitleScale(ScaleByFrame[0]);
        Results?.SetActive(true);
        Backdrop.SetAlpha(0f);
        ScoreHud.SetActive(false);
        // The panel opens over the whole canvas: the scoreboard gives way to it, and the bars open with it, so that
        // their growth and the buttons fading in on them are seen.
        Scoreboard.SetActive(false);
        SetBars(0);
        TopBar.SetActive(true);
        BottomBar.SetActive(true);
        NoticesFor(play: false);
        // Points eaten after the last screen tick (a chunk caught just before the death) are in the results: they
        // reach the scoreboard, the peers and the game service too, before the game's best is sealed below. Only
        // the data goes: the HUD is gone and the eat sound would sound over the death; and the flag is cleared, as
        // the menus would otherwise show the HUD and report again once they take over the screen tick.
        if (game.ScoreChanged)
        {
            game.ScoreChanged = false;
            PassOnScore(game.Score);
            ReportScore(game.Score);
        }
        // The game's best report goes out to a service that sends one a game, with the game's record; the record
        // is kept beside the others. A record played back is neither.
        if (!game.Watching)
        {
            var record = game.Recorder?.Take();
            // The server keeps a shared arena's score: the local recorder saw only this player's input.
            if (game.Shared) record = null;
            if (record is not null)
            {
                game.LastRecord = record;
                Runtime.Services.Find<ReplayShelf>()?.Keep(record);
            }
            GameServices.EndGame(record);
        }
        WatchButton?.GameObject.SetActive(game.LastRecord is not null && !game.Watching);
        ScoreValue.Text = CachedText.Number(game.Score);
        WinValue.Text = CachedText.Number(game.Wins);
        DurationValue.Text = DurationText(game.Duration);
        if (EndedByCaption is not null)
            EndedByCaption.Text = game.EndedBy is { } who ? Runtime.Text(Rooms.SharedPlay.EndedByText, who) : "";
        if (LastGameText is not null)
            LastGameText.Text = _scoreCaption + ScoreValue.Text + "     " + _winCaption + WinValue.Text + "     " + _durationCaption + DurationValue.Text;
        if (game.MusicOn) _audio.Stop();
        if (game.SoundOn) _audio.PlayOneShot(DeathSound);
    }

    /// <summary>Minutes with at least two digits, then the seconds with up to two decimals: 75.5 s reads 01', 15.5''.</summary>
    public string DurationText(float d)
    {
        int m = 0;
        _seconds = d;
        if (d > 60f)
        {
            m = (int)(d / 60f);
            _seconds = d - m * 60f;
        }
        return m.ToString("00", CultureInfo.InvariantCulture) + "', " + _seconds.ToString("0.##", CultureInfo.InvariantCulture) + "''";
    }

    private void ShowSettingsFromSequence()
    {
        Runtime.Time.TimeScale = MenuTimeScale;
        SettingsLayout();
    }

    private void SettingsLayout()
    {
        SkinScreen.SetActive(false);
        SettingsScreen.SetActive(true);
        Controls.SetActive(false);
        Scoreboard.SetActive(false);
        SettingsNote.SetActive(true);
        ScoreHud.SetActive(false);
        TopBar.SetActive(true);
        BottomBar.SetActive(true);
    }

    /// <summary>
    /// Notices go where they cover no control of the screen in front, and one about the menus (where a screenshot
    /// went) belongs to the bars, so it leaves with them when a game starts; one about play leaves with the scoreboard.
    /// </summary>
    private void NoticesFor(bool play)
    {
        Scene.NoticePlace = play ? Scenes.GameSceneValues.PlayNoticePlace : Scenes.GameSceneValues.MenuNoticePlace;
        Scene.NoticeScreen = play ? Scoreboard : BottomBar;
    }

    /// <summary>The settings button.</summary>
    public void OpenSettings()
    {
        if (!MenusLive) return;
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(ClickSound);
        TopBar.SetActive(true);
        BottomBar.SetActive(true);
        SettingsLayout();
        game.Phase = GamePhase.MenuButton;
        game.OnSettingsScreen = true;
    }

    /// <summary>The skin-selection button.</summary>
    public void OpenSkins()
    {
        if (!MenusLive) return;
        var game = Scene.GameState();
        if (game.SoundOn) _audio.PlayOneShot(ClickSound);
        TopBar.SetActive(true);
        BottomBar.SetActive(true);
        SkinScreen.SetActive(true);
        SettingsScreen.SetActive(false);
        Controls.SetActive(false);
        Scoreboard.SetActive(false);
        SettingsNote.SetActive(false);
        ScoreHud.SetActive(false);
        game.Phase = GamePhase.MenuButton;
        game.OnSettingsScreen = false;
    }

    /// <summary>The second screen tick after play: the in-game screens come up and the phase moves on to <see cref="GamePhase.ScreensUp"/>.</summary>
    /// <summary>What the start of play changes for the rules: the time scale of play, and the screens are up.</summary>
    public static void BeginPlaying(GameRuntime runtime, GameState game)
    {
        runtime.Time.TimeScale = PlayTimeScale;
        game.Phase = GamePhase.ScreensUp;
    }

    private void StartPlaying()
    {
        var game = Scene.GameState();
        BeginPlaying(Runtime, game);
        GameOverTimeScale = PlayTimeScale;
        SkinScreen.SetActive(false);
        SettingsScreen.SetActive(false);
        Scoreboard.SetActive(true);
        SettingsNote.SetActive(false);
        ScoreText.Text = "-";
        ScoreHud.SetActive(true);
        TopBar.SetActive(false);
        BottomBar.SetActive(false);
        // Finger steering needs no controls, and a record played back takes none.
        if (!game.FingerSteering && !game.Watching) Controls.SetActive(true);
        NoticesFor(play: true);
        MenusLive = true;
        Tick = 0;
    }

    /// <summary>The play button.</summary>
    public void StartPlay() => StartPlay(null);

    /// <summary>The play button, or the start of a record played back in this scene.</summary>
    public void StartPlay(RecordPlayback? playback)
    {
        if (!MenusLive) return;
        var game = Scene.GameState();
        ScoreBadge.Sprite = BadgeBelow10;
        BadgeStage = 0;
        Input.ReleaseButton("Boost");
        if (game.MusicOn) _audio.Play();
        GameStart start;
        if (playback is null)
        {
            StoreNickname();
            // Online, the server's ticket gives the game's start; offline, the game's own generator does.
            var ticket = GameServices.TakeTicket();
            start = PlayStart.Live(Runtime, game, ticket?.Id ?? "", ticket is null ? null : (ticket.State0, ticket.State1));
        }
        else
        {
            start = GameStart.Of(playback.Record);
            Nickname = start.Player;
        }
        PlayStart.Begin(Scene, start, game.Recorder, playback);
        ScoreText.Text = "-";
        // The screen tick counts from the press, so that every game starts play at the same step after it.
        _tick.Restart();
        Tick = 0;
        MenusLive = false;
        Backdrop.SetAlpha(1f);
        game.ResetMessage();
        if (GameServices.IsSignedIn) LoadLeaderboard();
    }

    private void StoreNickname()
    {
        var game = Scene.GameState();
        Nickname = game.Nickname;
        string t = NicknameField.Text.Replace(",", "");
        if (t != "" && t != game.Nickname)
        {
            game.Nickname = t;
            Runtime.Settings.Set(GameState.NicknameKey, t);
            Runtime.Settings.Flush();
            Nickname = t;
            GameServices.NameChanged();
        }
    }

    /// <summary>True while the menus take buttons: the title sequence has ended and no game runs.</summary>
    /// <summary>The watch button: the last game played here, made again in a scene of its own.</summary>
    public void WatchLastGame()
    {
        if (!MenusAcceptButtons || Scene.GameState().LastRecord is not { } record) return;
        if (Scene.GameState().SoundOn) _audio.PlayOneShot(ClickSound);
        Watch.Start(Runtime, record);
    }

    public bool MenusAcceptButtons
    {
        get
        {
            var phase = Scene.GameState().Phase;
            return MenusLive && !Scene.GameState().GameOver && phase is GamePhase.Menus or GamePhase.MenuButton or GamePhase.Skins;
        }
    }
}
