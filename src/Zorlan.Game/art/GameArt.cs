using System.Numerics;
using SkiaSharp;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>
/// Every picture the game shows, drawn once at start-up with Skia. Snake parts, the cloud, the virus,
/// the joystick, the panel and the pixel are white or light grey so that a tint colours them; the rest
/// carry their own colours.
/// </summary>
public sealed partial class GameArt
{
    /// <summary>Pixels per world unit of the small pictures: one unit is 128 px.</summary>
    public const int ItemPixels = 128;
    /// <summary>Pixels per world unit of the ground.</summary>
    public const int GroundPixelsPerUnit = 32;
    public const int GroundWidth = 40 * GroundPixelsPerUnit;
    public const int GroundHeight = 30 * GroundPixelsPerUnit;
    /// <summary>The ground repeats after this many pixels, so a jump of a quarter of the arena is invisible.</summary>
    public const int GroundTileWidth = GroundWidth / 4;
    public const int GroundTileHeight = GroundHeight / 4;

    private static readonly Lazy<GameArt> SharedArt = new(() => Load(_cacheFolder, _log), LazyThreadSafetyMode.ExecutionAndPublication);
    private static string? _cacheFolder;
    private static Action<string>? _log;

    /// <summary>The cache the pictures being made on this thread come from.</summary>
    [ThreadStatic] private static ArtCache? _building;
    [ThreadStatic] private static bool _blank;

    private static readonly Lazy<GameArt> BlankArt = new(() =>
    {
        _blank = true;
        try
        {
            return new GameArt();
        }
        finally
        {
            _blank = false;
        }
    }, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// Every picture at its size and nothing drawn: for a game stepped without a window (a record played through),
    /// whose rules read the sizes of the ground, the food and the heads. Made in a moment, without the drawing library.
    /// </summary>
    public static GameArt Blank => BlankArt.Value;

    /// <summary>Pixels of <see cref="SegmentStrip"/> from one link to the next: a body's spacing is about a quarter of its width.</summary>
    public const int StripPeriod = ItemPixels / 4;

    /// <summary>The one set of pictures the game uses, made on first use (from the cache, when one is set up).</summary>
    public static GameArt Shared => SharedArt.Value;

    /// <summary>
    /// Keeps the shared pictures in <paramref name="folder"/> (the data folder), read there at the next start instead
    /// of drawn; call before the first use of <see cref="Shared"/>.
    /// </summary>
    public static void UseCache(string? folder, Action<string>? log = null)
    {
        _cacheFolder = folder;
        _log = log;
    }

    /// <summary>Makes the shared pictures now, on the calling thread, so that a later first use finds them ready.</summary>
    public static void Prepare() => _ = SharedArt.Value;

    /// <summary>Draws a fresh set of pictures.</summary>
    public static GameArt Create() => Load(null, null);

    /// <summary>The pictures from the cache in <paramref name="folder"/>, drawing (and then keeping) whatever it lacks.</summary>
    internal static GameArt Load(string? folder, Action<string>? log)
    {
        var cache = ArtCache.Open(folder, log);
        _building = cache;
        try
        {
            var art = new GameArt();
            cache.Save(log);
            return art;
        }
        finally
        {
            _building = null;
        }
    }

    /// <summary>A picture of the set: from the cache when it has it, else drawn.</summary>
    private static Texture Picture(int width, int height, Action<SKCanvas> draw, string name) =>
        _blank ? Texture.Blank(width, height, name)
        : _building is { } cache
            ? cache.Get(name, width, height, () => Texture.Draw(width, height, draw, name)).Remakes(() => Texture.Draw(width, height, draw, name).Pixels)
            : Texture.Draw(width, height, draw, name);

    private GameArt()
    {
        Ground = MakeGround();
        Head = Item(DrawHead, "head");
        HeadEyes = Item(DrawHeadEyes, "head-eyes");
        SegmentNormal = Item(DrawSegmentNormal, "normal");
        SegmentStrip = DrawStrip("normal-strip");
        SegmentUsa = Item(DrawSegmentUsa, "usa");
        SegmentChina = Item(DrawSegmentChina, "china");
        Fruits =
        [
            Item(DrawApple, "fruit-apple"),
            Item(DrawOrange, "fruit-orange"),
            Item(DrawCherries, "fruit-cherries"),
            Item(DrawGrapes, "fruit-grapes"),
            Item(DrawWatermelon, "fruit-watermelon"),
        ];
        Candy =
        [
            Item(DrawWrappedCandy, "candy-wrapped"),
            Item(DrawLollipop, "candy-lollipop"),
            Item(DrawPeppermint, "candy-peppermint"),
        ];
        Emoji =
        [
            Item(c => DrawFace(c, Face.Happy), "emoji-happy"),
            Item(c => DrawFace(c, Face.Laughing), "emoji-laughing"),
            Item(c => DrawFace(c, Face.Wink), "emoji-wink"),
            Item(c => DrawFace(c, Face.Cool), "emoji-cool"),
            Item(c => DrawFace(c, Face.Surprised), "emoji-surprised"),
            Item(c => DrawFace(c, Face.Tongue), "emoji-tongue"),
        ];
        Cloud = Item(DrawCloud, "cloud");
        Virus = Item(DrawVirus, "virus");
        Danger = Item(DrawDanger, "danger");
        Chunk = Item(DrawChunk, "chunk");
        JoystickBase = Ui(256, 256, DrawJoystickBase, "joystick-base");
        JoystickKnob = Ui(256, 256, DrawJoystickKnob, "joystick-knob");
        BoostButton = Ui(256, 256, DrawBoostButton, "boost-button");
        Pixel = new Sprite(Picture(4, 4, c => c.Clear(SKColors.White), "pixel"), 4, null, "pixel");
        Panel = Ui(256, 128, DrawPanel, "panel");
    }

    /// <summary>The arena floor, 40 × 30 units.</summary>
    public Sprite Ground { get; }
    /// <summary>The snake's head without eyes, facing −y at rotation 0; tint it with the snake's colour.</summary>
    public Sprite Head { get; }
    /// <summary>The eyes, drawn untinted over <see cref="Head"/> with the same size, pivot and rotation.</summary>
    public Sprite HeadEyes { get; }
    public Sprite SegmentNormal { get; }
    /// <summary>A body of <see cref="SegmentNormal"/> discs drawn as one strip: the picture of one link's length of it.</summary>
    public Texture SegmentStrip { get; }
    public Sprite SegmentUsa { get; }
    public Sprite SegmentChina { get; }
    public Sprite[] Fruits { get; }
    public Sprite[] Candy { get; }
    public Sprite[] Emoji { get; }
    public Sprite Cloud { get; }
    public Sprite Virus { get; }
    public Sprite Danger { get; }
    /// <summary>What a dead snake leaves behind.</summary>
    public Sprite Chunk { get; }
    public Sprite JoystickBase { get; }
    public Sprite JoystickKnob { get; }
    public Sprite BoostButton { get; }
    /// <summary>A plain white square for bars and backdrops.</summary>
    public Sprite Pixel { get; }
    /// <summary>A white rounded rectangle for buttons and panels.</summary>
    public Sprite Panel { get; }

    /// <summary>Every picture with a readable name, for previews.</summary>
    public IEnumerable<(string Name, Sprite Sprite)> All()
    {
        yield return ("Ground", Ground);
        yield return ("Head", Head);
        yield return ("HeadEyes", HeadEyes);
        yield return ("SegmentNormal", SegmentNormal);
        yield return ("SegmentUsa", SegmentUsa);
        yield return ("SegmentChina", SegmentChina);
        for (int i = 0; i < Fruits.Length; i++) yield return ($"Fruits[{i}]", Fruits[i]);
        for (int i = 0; i < Candy.Length; i++) yield return ($"Candy[{i}]", Candy[i]);
        for (int i = 0; i < Emoji.Length; i++) yield return ($"Emoji[{i}]", Emoji[i]);
        yield return ("Cloud", Cloud);
        yield return ("Virus", Virus);
        yield return ("Danger", Danger);
        yield return ("Chunk", Chunk);
        yield return ("JoystickBase", JoystickBase);
        yield return ("JoystickKnob", JoystickKnob);
        yield return ("BoostButton", BoostButton);
        yield return ("Pixel", Pixel);
        yield return ("Panel", Panel);
    }

    /// <summary>
    /// True when the ground is the same after a shift of a quarter of its width or of its height, which the
    /// arena relies on when it moves everything back by such a jump.
    /// </summary>
    public static bool GroundRepeatsAtQuarterShift(GameArt art)
    {
        var ground = art.Ground;
        var t = ground.Texture;
        // A tiled ground of a quarter tile repeated four times each way repeats by its making.
        if (ground.Repeat == new Vector2(4, 4)) return t.Width == GroundTileWidth && t.Height == GroundTileHeight;
        if (t.Width != GroundWidth || t.Height != GroundHeight) return false;
        int dx = t.Width / 4, dy = t.Height / 4;
        var px = t.Pixels;
        int row = t.Width * 4;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                int i = y * row + x * 4;
                if (x + dx < t.Width && !SamePixel(px, i, i + dx * 4)) return false;
                if (y + dy < t.Height && !SamePixel(px, i, i + dy * row)) return false;
            }
        }
        return true;
    }

    private static bool SamePixel(byte[] px, int a, int b) =>
        px[a] == px[b] && px[a + 1] == px[b + 1] && px[a + 2] == px[b + 2] && px[a + 3] == px[b + 3];

    /// <summary>
    /// One link's length of a body of overlapping discs, the next disc toward the head (at the right) on top: as a
    /// strip it repeats from link to link and shows the same ribs as the discs did.
    /// </summary>
    private static Texture DrawStrip(string name) => Picture(StripPeriod, ItemPixels, canvas =>
    {
        for (int j = -ItemPixels / StripPeriod - 1; j <= ItemPixels / StripPeriod + 1; j++)
        {
            canvas.Save();
            canvas.Translate(j * StripPeriod - C, 0);
            DrawSegmentNormal(canvas);
            canvas.Restore();
        }
    }, name);

    private static Sprite Item(Action<SKCanvas> draw, string name) =>
        new(Picture(ItemPixels, ItemPixels, draw, name), ItemPixels, new Vector2(0.5f, 0.5f), name);

    private static Sprite Ui(int width, int height, Action<SKCanvas> draw, string name) =>
        new(Picture(width, height, draw, name), height, new Vector2(0.5f, 0.5f), name);
}
