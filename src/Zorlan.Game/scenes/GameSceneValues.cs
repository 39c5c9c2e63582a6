using Zorlan.Engine;

namespace Zorlan.Game.Scenes;

/// <summary>Every value the two scenes set, in one place to read and tune.</summary>
public static class GameSceneValues
{
    /// <summary>Length of one fixed step in game time. Play runs at time scale 0.268, so about 18 steps a real second.</summary>
    public const float FixedStep = 0.015f;

    /// <summary>Half the view's height in world units: the head crosses the canvas height in about three seconds.</summary>
    public const float CameraSize = 3.4f;
    public const float CameraDepth = -10f;
    public static readonly Color Background = Color.FromHex("#0b0f1a");

    /// <summary>World size of a food picture at scale 1; dots show at 0.1 to 0.27 of it.</summary>
    public const float FoodPictureSize = 1.5f;

    /// <summary>The dot template's scale: 0.2 units wide, which sets the eating distance (0.08 squared).</summary>
    public const float DotTemplateScale = 0.2f / FoodPictureSize;

    /// <summary>The head template's scale, which also sets the finger-steering distances.</summary>
    public const float HeadTemplateScale = 0.2666f;

    /// <summary>The scale of the player's body segments at the start of a game; the loading screen's snake has it too.</summary>
    public const float PlayerSegmentScale = 0.2222f;

    /// <summary>
    /// Dots the arena keeps out. They are made in view but counted until culled far behind, so only about a
    /// tenth of them is on screen at a time: 120 keeps a dozen or so in sight, and leaves room in the pool of 168.
    /// </summary>
    public const int AmountOfDotsPerRound = 120;
    /// <summary>The player starts with 20 to 25 segments, about 1.3 units: long enough to trap a computer snake early.</summary>
    public const int MinimumParts = 20;

    /// <summary>Spacing of a new body, the same as the gap a moving body settles at, so a new snake looks settled at once.</summary>
    public const float NewTailOffset = 0.06f;

    /// <summary>
    /// Follow factor base: each segment closes 0.1268 × 5.4 = 0.685 of its gap a step, which settles the gap at
    /// 0.058 units, about a quarter of a segment's width, so the body reads as a tube.
    /// </summary>
    public const float AmountToMultiplyLerp = 5.4f;

    /// <summary>Boost doubles the speed: clearly faster, yet still steerable at about 18 steps a second.</summary>
    public const float BoostMultiplier = 2f;
    /// <summary>
    /// Ceiling of the body's follow multiplier while boosting. Any ceiling above 1 lifts the multiplier to at least
    /// 1.68 on the first boosted step, which with the follow factor above (0.685) reaches 1 and pulls every segment
    /// onto the head. At 1 the body keeps its follow factor and stretches to about twice its length while boosting.
    /// </summary>
    public const float BoostLerpMultiply = 1f;
    public const int HeadSortingOrder = 0;
    public const int GroundSortingOrder = -30000;
    /// <summary>Food lies on the ground under every snake; the loading screen's food too.</summary>
    public const int DotSortingOrder = -20000;
    public const int ChunkSortingOrder = -19999;

    /// <summary>On-screen controls, in canvas pixels: the joystick bottom left, the boost button bottom right.</summary>
    public static readonly System.Numerics.Vector2 JoystickCentre = new(170, 560);
    public const float JoystickSize = 220;
    public static readonly System.Numerics.Vector2 BoostCentre = new(1110, 580);
    public const float BoostSize = 150;

    /// <summary>
    /// The title and the game-over results at their resting scale: half the canvas at most, about its centre, so that
    /// the animations' largest scale (twice the resting one) still keeps them on the canvas.
    /// </summary>
    public static readonly System.Numerics.Vector2 PanelCentre = new(640, 360);
    public static readonly System.Numerics.Vector2 PanelRestSize = new(620, 340);

    /// <summary>
    /// The radar under the scoreboard, clear of the boost button below it: its diameter in canvas pixels, and the
    /// world units from its centre to its rim, one view width, so it spans two. Computer snakes and chunks that far
    /// out of view are soon removed, so a wider radar would show nothing more, only smaller.
    /// </summary>
    public static readonly System.Numerics.Vector2 RadarCentre = new(1198, 410);
    public const float RadarSize = 144;
    public const float RadarRange = 2f * CameraSize * 16f / 9f;

    /// <summary>
    /// The band at the top of the canvas between the score (which ends at x 320) and the scoreboard (from x 953), which
    /// the HUD leaves free: the host's frame-time overlay goes there.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) OverlayArea = (330, 6, 613, 120);

    /// <summary>The longest nickname the entry takes, in characters as a reader counts them (as the server does).</summary>
    public const int NicknameLimit = 20;
    /// <summary>The most bytes of a nickname in UTF-8, as the server keeps them.</summary>
    public const int NicknameBytes = 160;

    /// <summary>
    /// Where notices show: in the menus on the free strip between the top bar and the settings card (the skin
    /// caption and the last game's results lie below it); in play at the bottom between the joystick and the boost.
    /// </summary>
    public static readonly (System.Numerics.Vector2 Centre, float Width) MenuNoticePlace = (new(640, 168), 1000);
    public static readonly (System.Numerics.Vector2 Centre, float Width) PlayNoticePlace = (new(640, 676), 700);
    public const float PausedFontSize = 72;

    /// <summary>Head and body colours of skins 0 to 7.</summary>
    public static readonly Color[] AIColors =
    {
        Color.FromHex("#4fc3f7"), // sky
        Color.FromHex("#ff5252"), // red
        Color.FromHex("#69f0ae"), // mint
        Color.FromHex("#ffd740"), // amber
        Color.FromHex("#e040fb"), // magenta
        Color.FromHex("#ff9100"), // orange
        Color.FromHex("#b2ff59"), // lime
        Color.FromHex("#ffffff"), // white
    };

    /// <summary>Tints of the cloud and virus dots; the last entry is never drawn.</summary>
    public static readonly Color[] DotColors =
    {
        Color.FromHex("#ff6e6e"), Color.FromHex("#7cf29c"), Color.FromHex("#6ec6ff"), Color.FromHex("#ffe66e"),
        Color.FromHex("#d58cff"), Color.FromHex("#ffa45c"), Color.FromHex("#6effe8"), Color.FromHex("#ffffff"),
    };
}
