using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Replays;
using Zorlan.Game.Services;

namespace Zorlan.Game.UI;

/// <summary>The game-state object: settings, the phase code every part reads each step, the results and the nickname.</summary>
[ExecutionOrder(ExecutionOrders.GameState)]
public partial class GameState : Component
{
    public const string NicknameKey = "ZorlanNAME";
    /// <summary>Skins 0 to 7 are plain colours, 8 to 15 patterns with a white head.</summary>
    public const int SkinCount = 16;

    public bool GroundMoved;
    public bool GameOver;
    /// <summary>The player chose to leave the game for the menus: the arena ends it at its next play step, as a death.</summary>
    public bool EndRequested;
    public bool OnSettingsScreen;
    public bool SkinChanged;
    public bool FoodThemeChanged;
    public bool FingerSteering;
    public GamePhase Phase = GamePhase.Menus;
    public int Skin;
    public int FoodTheme = 3;
    public bool SoundOn = true;
    public bool MusicOn = true;
    public bool ScoreChanged;
    public bool LiveOn;
    public int GameOversSinceAd;
    public int Score;
    public int Wins;
    public float Duration;
    public float HeadMoveX, HeadMoveY;

    /// <summary>Who ended the last game in a shared arena (a player's name, or the words for a computer snake); null for none.</summary>
    public string? EndedBy;

    /// <summary>This game is played in a shared arena that a server runs: its record is no game to play again alone.</summary>
    public bool Shared;

    /// <summary>The steps of this game that ran its play passes, from Play to the death: the step the movers are in.</summary>
    public int PlaySteps;

    /// <summary>
    /// The millisecond the game's own clock showed at Play, taken from the generator's state then: the entering
    /// snakes re-seed the generator from that clock, so a game's randomness is its start and nothing outside.
    /// </summary>
    public int ClockStart;

    /// <summary>Keeps each game's record as it is played; none in a scene that plays a record back.</summary>
    public GameRecorder? Recorder;

    /// <summary>The record this scene plays back, whose input the player's snake takes instead of the devices'.</summary>
    public RecordPlayback? Playback;

    /// <summary>The record of the last game played here, once it ended.</summary>
    public Zorlan.Records.GameRecord? LastRecord;

    /// <summary>A scene with the game's rules and nothing outside them: no nickname, settings, services or screens.</summary>
    public bool RulesOnly;

    /// <summary>This scene plays a record back: nothing it shows is reported, sent or kept.</summary>
    public bool Watching => Playback is not null;
    public string[] FriendNames = new string[7];
    public int[] FriendStates = new int[7];
    public int[] FriendScores = new int[7];
    private int _messageScore = -1;
    private int _messageSlot = -1;
    private string _messageAction = "";
    private string _messageName = "";
    public string Nickname = "";
    public int SnakeCounter;
    private string _messageText = "";
    private string[] _messageFields = Array.Empty<string>();

    private IAdvertising Ads => Runtime.Services.Get<IAdvertising>();
    private IKeepAwake Awake_ => Runtime.Services.Get<IKeepAwake>();
    private IGameServices GameServices => Runtime.Services.Get<IGameServices>();

    protected override void Start()
    {
        GroundMoved = false;
        Phase = GamePhase.Menus;
        if (RulesOnly) return;

        ClearMessage(-1);
        LoadNickname();
        LoadChoices();

        Ads.SetConsent("pas", false, Runtime.Clock.GetLocalNow().ToUnixTimeMilliseconds());
        Awake_.KeepAwake(true);
        var gs = GameServices;
        if (!gs.IsSignedIn)
        {
            gs.ConfigureDefault(debugLogging: true);
            gs.Activate();
        }
        _ = gs.SignInAsync();
    }

    /// <summary>
    /// The stored nickname without commas, or a new "Player" number stored at once. A stored name that is nothing
    /// but commas counts as none: with an empty nickname no score would ever reach the scoreboard. Under the settings
    /// lock, so that copies of the game started at once on a fresh folder all take the one that the first of them made.
    /// </summary>
    private void LoadNickname()
    {
        Runtime.Settings.Update(settings =>
        {
            if (settings.Has(NicknameKey))
            {
                Nickname = settings.Get(NicknameKey).Replace(",", "");
                if (Nickname != "") return;
            }
            int a = Random.IntExclusive(1001, 4999);
            int b = Random.IntExclusive(5001, 9999);
            int n = Random.IntExclusive(a, b);
            Nickname = "Player" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            settings.Set(NicknameKey, Nickname);
        });
    }

    /// <summary>The millisecond the game's own clock shows after <paramref name="seconds"/> of play.</summary>
    public int ClockMillisecond(float seconds) => (int)((ClockStart + (long)(seconds * 1000.0)) % 1000);

    /// <summary>The end of a step that ran the play passes: its figures and the player's head go to the record.</summary>
    public void StepEnded(int step, Vector2 head)
    {
        Recorder?.StepEnded(step, this, head);
        Playback?.StepEnded(step, this, head);
    }

    protected override void OnDisable()
    {
        if (RulesOnly) return;
        // The screen may dim and sleep again.
        Runtime.Services.Get<IKeepAwake>().KeepAwake(false);
    }
}
