using Zorlan.Engine;
using Zorlan.Game.Services;

namespace Zorlan.Game.Screens;

/// <summary>The game-state object: settings, the phase code every part reads each step, the results and the nickname.</summary>
[ExecutionOrder(ExecutionOrders.GameState)]
public partial class SoundManager : Singleton<SoundManager>
{
    public const string NicknameKey = "ZorlanNAME";
    /// <summary>Skins 0 to 7 are plain colours, 8 to 15 patterns with a white head.</summary>
    public const int SkinCount = 16;

    public bool isGroundMoving;
    public bool gameOver;
    public bool isSetting;
    public bool isNewColor;
    public bool isCloudy;
    public bool isHand;
    public int intSetting = Phase.Menus;
    public int intSnake;
    public int intFood = 3;
    public bool boolSound = true;
    public bool boolMusic = true;
    public bool boolScore;
    public bool boolLIVE;
    public int intAd;
    public int myScore;
    public int myWin;
    public float myDuration;
    public float cameraXPosition, cameraYPosition;
    public string[] m_nameSnake = new string[7];
    public int[] m_boolSnake = new int[7];
    public int[] m_lenSnake = new int[7];
    private int len = -1;
    private int index = -1;
    private string action = "";
    private string nameS = "";
    public string devicename = "";
    public int idxCountSnake;
    private string dataReceived = "";
    private string[] tokens = Array.Empty<string>();

    private IAdvertising Ads => Runtime.Services.Get<IAdvertising>();
    private IKeepAwake Awake_ => Runtime.Services.Get<IKeepAwake>();
    private IGameServices GameServices => Runtime.Services.Get<IGameServices>();

    protected override void Start()
    {
        isGroundMoving = false;
        intSetting = Phase.Menus;

        clearMessage(-1);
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
        gs.SignIn(_ => { });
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
                devicename = settings.Get(NicknameKey).Replace(",", "");
                if (devicename != "") return;
            }
            int a = Random.IntExclusive(1001, 4999);
            int b = Random.IntExclusive(5001, 9999);
            int n = Random.IntExclusive(a, b);
            devicename = "Player" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);
            settings.Set(NicknameKey, devicename);
        });
    }

    protected override void OnDisable()
    {
        // The screen may dim and sleep again.
        Runtime.Services.Get<IKeepAwake>().KeepAwake(false);
    }
}
