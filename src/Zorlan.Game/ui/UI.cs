using System.Globalization;
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Services;
using Zorlan.Game.Startup;

namespace Zorlan.Game.Screens;

/// <summary>
/// The screen controller: the title and game-over animations, the menu screens, the HUD and the scoreboard,
/// the time scale, the sounds and the score report. Its work is throttled to one screen tick per 0.05 s of
/// game time, and it moves the phases it owns (the menu buttons, the play button, play pressed → screens up and
/// play → game over).
/// </summary>
[ExecutionOrder(ExecutionOrders.Screens)]
public partial class UI : Component
{
    public const float DimmedAlpha = 0.26f;
    public const float MenuTimeScale = 0.68f;
    public const float PlayTimeScale = 0.268f;
    public const float GameOverSpeedUp = 0.05689f;

    // Panels and pictures, all placed by the scene.
    public GameObject image = null!;
    public GameObject selection = null!;
    public GameObject setting = null!;
    public GameObject playing = null!;
    public GameObject listing = null!;
    public GameObject txtScore = null!;
    public GameObject score = null!;
    public GameObject leader = null!, leader1 = null!;
    public ImageWidget imageGround = null!;
    public Widget imSetting = null!, imPlay = null!, imShare = null!, imRank = null!;
    public ImageWidget scoreImage = null!;
    public Sprite score1 = null!, score2 = null!, score3 = null!;
    public TextWidget myScore = null!;
    public TextWidget gameScore = null!, gameScoreValue = null!, gameWin = null!, gameWinValue = null!;
    public TextWidget gameDuration = null!, gameDurationValue = null!, gameFinallize = null!;
    public TextWidget txtNick = null!;
    public InputFieldWidget mainInputField = null!;
    public AudioClip Dead = null!, Play = null!, Ground = null!, Eat = null!;

    /// <summary>The game-over results on the title image, kept hidden until a game has ended.</summary>
    public GameObject? results;
    /// <summary>The caption under the settings that repeats the last game's results.</summary>
    public TextWidget? txtLastGame;

    private string stringScore = "", stringWin = "", stringDuration = "";
    private string gameEmoji = "", gameFruits = "", gameCloudy = "", gameCandy = "", gameDeath = "";
    public bool boolInit;
    public int intInit;
    public int intScore;
    public readonly float[] colorInit = new float[10];
    public readonly float[] scaleInit = new float[10];
    private Vector3 scale;
    private Color color = Color.Black;
    private Color color1 = Color.White;
    private float timer;
    private float _timer = 0.05f;
    private float floatTMP;
    public float timeScaleCurrent = PlayTimeScale;
    public long valueReport;
    public string devicename = "";
    private int indexTMP;

    private AudioSource _audio = null!;
    private static readonly Action<bool> Ignore = static _ => { };
    // The live channel, where there is a server; found once, as the score is sent from the screen tick.
    private IPeerLink? _peers;

    private IGameServices GameServices => Runtime.Services.Get<IGameServices>();
    private IAdvertising Ads => Runtime.Services.Get<IAdvertising>();

    protected override void Awake()
    {
        base.Awake();
        _audio = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void OnEnable() => clearMessage();

    protected override void OnDisable()
    {
        if (Scene.GameState() is not { boolLIVE: true } game) return;
        game.boolLIVE = false;
        DimLive();
    }

    protected override void Start()
    {
        var game = Scene.GameState();
        devicename = game.devicename;
        _peers = Runtime.Services.Find<IPeerLink>();

        selection.SetActive(false);
        setting.SetActive(false);
        playing.SetActive(false);
        listing.SetActive(false);
        txtScore.SetActive(false);
        score.SetActive(false);

        stringScore = Texts.Of(Runtime).Get("Score: ");
        stringWin = Texts.Of(Runtime).Get("Win: ");
        stringDuration = Texts.Of(Runtime).Get("Game Duration: ");
        gameEmoji = Texts.Of(Runtime).Get("Emoji");
        gameFruits = Texts.Of(Runtime).Get("Fruits");
        gameCloudy = Texts.Of(Runtime).Get("Cloudy");
        gameCandy = Texts.Of(Runtime).Get("Candy");
        gameDeath = Texts.Of(Runtime).Get("Danger");

        txtFruits.Text = txtCloudy.Text = txtCandy.Text = txtEmoji.Text = txtDeath.Text = "";
        txtNick.Text = Texts.Of(Runtime).Get("Nickname");
        mainInputField.Text = devicename;
        mainInputField.ForbiddenCharacters = ",";
        mainInputField.EndEdit += _ => StoreNickname();

        gameScore.Text = stringScore;
        gameScoreValue.Text = CachedText.Number(game.myScore);
        gameWin.Text = stringWin;
        gameWinValue.Text = CachedText.Number(game.myWin);
        gameDuration.Text = stringDuration;
        gameFinallize.Text = Texts.Of(Runtime).Get("Finallize !");
        gameDurationValue.Text = DurationText(game.myDuration);
        results?.SetActive(false);
        if (txtLastGame is not null) txtLastGame.Text = "";

        for (int k = 0; k < 10; k++) colorInit[k] = 0.1f * k - 0.1f;
        colorInit[9] += 0.1f;
        for (int r = 0; r < 8; r++) txtLEADER[r].Text = "";
        myScore.Text = "-";
        float[] scales = { 6f, 5.8f, 5.5f, 5.3f, 5f, 4.7f, 4.3f, 3.8f, 3.2f, 3f };
        Array.Copy(scales, scaleInit, 10);

        color = imageGround.Color;
        imageGround.Color = color with { A = 0f };
        live.Color = color1 with { A = DimmedAlpha };

        scale = new Vector3(6f, 6f, 0f);
        image.Transform.LocalScale = scale;

        _audio.Clip = Ground;
        _audio.Loop = true;
        _audio.Play();
        _audio.Stop();
        ShowStoredChoices();
    }

    /// <summary>One screen tick per 0.05 s of game time.</summary>
    protected override void FixedUpdate()
    {
        if (timer < _timer)
        {
            timer += Time.DeltaTime;
            return;
        }
        timer = 0f;
        ScreenTick();
    }

    private void ScreenTick()
    {
        var game = Scene.GameState();
        if (boolInit)
        {
            if (!game.gameOver)
            {
                if (game.boolScore) UpdateScore();
            }
            else if (intInit <= 9) intInit += 1;
            else OpenGameOver();
            return;
        }
        switch (game.intSetting)
        {
            case Phase.PlayPressed:
                if (intInit == 1) StartPlaying();
                else intInit += 1;
                break;
            case Phase.Menus:
                TitleTick();
                intInit += 1;
                break;
            case Phase.GameOver:
                GameOverTick();
                intInit += 1;
                break;
        }
    }

    private void TitleTick()
    {
        int k = intInit;
        if (k <= 9)
        {
            SetTitleScale(scaleInit[k]);
            imageGround.SetAlpha(colorInit[k]);
            SetBars(k);
            return;
        }
        switch (k)
        {
            case 10:
                ShowSettingsFromSequence();
                break;
            case 11:
                imageGround.SetAlpha(colorInit[6]);
                break;
            case 12:
                imageGround.SetAlpha(colorInit[2]);
                break;
            case 13:
                image.SetActive(false);
                boolInit = true;
                break;
        }
    }

    private void GameOverTick()
    {
        var game = Scene.GameState();
        int k = intInit;
        if (k <= 9)
        {
            if (timeScaleCurrent < 1f) timeScaleCurrent += GameOverSpeedUp;
            Runtime.Time.TimeScale = timeScaleCurrent;
            SetTitleScale(scaleInit[k]);
            float a = colorInit[k];
            imageGround.SetAlpha(a);
            imSetting.SetAlpha(a);
            imPlay.SetAlpha(a);
            imShare.SetAlpha(a);
            imRank.SetAlpha(a);
            SetBars(k);
            return;
        }
        myScore.Text = "-";
        if (k != 10) return;
        ShowSettingsFromSequence();
        if (game.gameOver)
        {
            if (game.intAd <= 4) game.intAd += 1;
            else
            {
                game.intAd = 0;
                Ads.ShowInterstitial();
            }
            game.gameOver = false;
        }
    }

    private void SetTitleScale(float s)
    {
        scale = new Vector3(s, s, 0f);
        image.Transform.LocalScale = scale;
    }

    /// <summary>The bars grow from nothing to their full height over the ten frames.</summary>
    private void SetBars(int frame)
    {
        float s = scaleInit[9 - frame];
        scale = new Vector3(1f, (s - 3f) / 3f, 0f);
        leader.Transform.LocalScale = scale;
        leader1.Transform.LocalScale = scale;
    }

    /// <summary>The HUD: the score, its badge, the player's scoreboard row, the eat sound and the report.</summary>
    private void UpdateScore()
    {
        var game = Scene.GameState();
        int s = game.myScore;
        indexTMP = s;
        if (s >= 100 && intScore <= 1)
        {
            scoreImage.Sprite = score3;
            intScore = 2;
        }
        else if (s >= 10 && s <= 99 && intScore <= 0)
        {
            scoreImage.Sprite = score2;
            intScore = 1;
        }
        score.SetActive(false);
        myScore.Text = CachedText.Number(s);
        score.SetActive(true);
        game.boolScore = false;
        if (devicename != "")
        {
            receivedMessage("score", devicename, s, true);
            _peers?.SendScore(devicename, s);
        }
        if (game.boolSound) _audio.PlayOneShot(Eat);
        valueReport = s;
        if (s >= 1) GameServices.ReportScore(s, LeaderboardId, Ignore);
    }

    private void OpenGameOver()
    {
        var game = Scene.GameState();
        game.intSetting = Phase.GameOver;
        intInit = 0;
        boolInit = false;
        image.SetActive(true);
        // Shown at the size its first frame gives it, not the resting size the last sequence left.
        SetTitleScale(scaleInit[0]);
        results?.SetActive(true);
        imageGround.SetAlpha(0f);
        score.SetActive(false);
        // The panel opens over the whole canvas: the scoreboard gives way to it, and the bars open with it, so that
        // their growth and the buttons fading in on them are seen.
        listing.SetActive(false);
        SetBars(0);
        leader.SetActive(true);
        leader1.SetActive(true);
        // A dot eaten between the last screen tick and the death is in the results; left pending, the menus would
        // show the HUD, play the eat sound and report the score again once they take over the screen tick.
        game.boolScore = false;
        // The game's best report goes out to a service that sends one a game.
        GameServices.EndGame();
        gameScoreValue.Text = CachedText.Number(game.myScore);
        gameWinValue.Text = CachedText.Number(game.myWin);
        gameDurationValue.Text = DurationText(game.myDuration);
        if (txtLastGame is not null)
            txtLastGame.Text = stringScore + gameScoreValue.Text + "     " + stringWin + gameWinValue.Text + "     " + stringDuration + gameDurationValue.Text;
        if (game.boolMusic) _audio.Stop();
        if (game.boolSound) _audio.PlayOneShot(Dead);
    }

    /// <summary>Minutes with at least two digits, then the seconds with up to two decimals: 75.5 s reads 01', 15.5''.</summary>
    public string DurationText(float d)
    {
        int m = 0;
        floatTMP = d;
        if (d > 60f)
        {
            m = (int)(d / 60f);
            floatTMP = d - m * 60f;
        }
        return m.ToString("00", CultureInfo.InvariantCulture) + "', " + floatTMP.ToString("0.##", CultureInfo.InvariantCulture) + "''";
    }

    private void ShowSettingsFromSequence()
    {
        Runtime.Time.TimeScale = MenuTimeScale;
        SettingsLayout();
    }

    private void SettingsLayout()
    {
        selection.SetActive(false);
        setting.SetActive(true);
        playing.SetActive(false);
        listing.SetActive(false);
        txtScore.SetActive(true);
        score.SetActive(false);
        leader.SetActive(true);
        leader1.SetActive(true);
    }

    /// <summary>The settings button.</summary>
    public void theSetting()
    {
        if (!boolInit) return;
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Play);
        leader.SetActive(true);
        leader1.SetActive(true);
        SettingsLayout();
        game.intSetting = Phase.MenuButton;
        game.isSetting = true;
    }

    /// <summary>The skin-selection button.</summary>
    public void theSelection()
    {
        if (!boolInit) return;
        var game = Scene.GameState();
        if (game.boolSound) _audio.PlayOneShot(Play);
        leader.SetActive(true);
        leader1.SetActive(true);
        selection.SetActive(true);
        setting.SetActive(false);
        playing.SetActive(false);
        listing.SetActive(false);
        txtScore.SetActive(false);
        score.SetActive(false);
        game.intSetting = Phase.MenuButton;
        game.isSetting = false;
    }

    /// <summary>The second screen tick after play: the in-game screens come up and the phase moves on to <see cref="Phase.ScreensUp"/>.</summary>
    private void StartPlaying()
    {
        var game = Scene.GameState();
        Runtime.Time.TimeScale = PlayTimeScale;
        timeScaleCurrent = PlayTimeScale;
        selection.SetActive(false);
        setting.SetActive(false);
        listing.SetActive(true);
        txtScore.SetActive(false);
        myScore.Text = "-";
        score.SetActive(true);
        leader.SetActive(false);
        leader1.SetActive(false);
        if (!game.isHand) playing.SetActive(true);
        boolInit = true;
        game.intSetting = Phase.ScreensUp;
        intInit = 0;
    }

    /// <summary>The play button.</summary>
    public void thePlaying()
    {
        if (!boolInit) return;
        var game = Scene.GameState();
        scoreImage.Sprite = score1;
        intScore = 0;
        Input.ReleaseButton("Boost");
        if (game.boolMusic) _audio.Play();
        StoreNickname();
        game.myScore = 0;
        game.myWin = 0;
        game.myDuration = 0f;
        myScore.Text = "-";
        game.intSetting = Phase.PlayPressed;
        intInit = 0;
        boolInit = false;
        imageGround.SetAlpha(1f);
        game.resetMessage();
        if (GameServices.IsSignedIn) getLeaderBoard();
    }

    /// <summary>
    /// Takes the nickname entry without its commas; an empty entry keeps the current nickname. A new one is
    /// stored at once, so that it survives the window being closed before the next game.
    /// </summary>
    private void StoreNickname()
    {
        var game = Scene.GameState();
        devicename = game.devicename;
        string t = mainInputField.Text.Replace(",", "");
        if (t != "" && t != game.devicename)
        {
            game.devicename = t;
            Runtime.Settings.Set(SoundManager.NicknameKey, t);
            Runtime.Settings.Flush();
            devicename = t;
        }
    }

    /// <summary>True while the menus take buttons: the title sequence has ended and no game runs.</summary>
    public bool MenusAcceptButtons
    {
        get
        {
            int phase = Scene.GameState().intSetting;
            return boolInit && !Scene.GameState().gameOver && phase is Phase.Menus or Phase.MenuButton or Phase.Skins;
        }
    }
}
