using SkiaSharp;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>Every generated picture of the game, drawn once at start-up.</summary>
public sealed class GameArt
{
    private static readonly Lazy<GameArt> _shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);
    public static GameArt Shared => _shared.Value;

    public Sprite Ground { get; private init; } = null!;
    public Sprite Head { get; private init; } = null!;
    public Sprite HeadEyes { get; private init; } = null!;
    public Sprite SegmentNormal { get; private init; } = null!;
    public Sprite SegmentUsa { get; private init; } = null!;
    public Sprite SegmentChina { get; private init; } = null!;
    public Sprite[] Fruits { get; private init; } = null!;
    public Sprite[] Candy { get; private init; } = null!;
    public Sprite[] Emoji { get; private init; } = null!;
    public Sprite Cloud { get; private init; } = null!;
    public Sprite Virus { get; private init; } = null!;
    public Sprite Danger { get; private init; } = null!;
    public Sprite Chunk { get; private init; } = null!;
    public Sprite JoystickBase { get; private init; } = null!;
    public Sprite JoystickKnob { get; private init; } = null!;
    public Sprite BoostButton { get; private init; } = null!;
    public Sprite Pixel { get; private init; } = null!;
    public Sprite Panel { get; private init; } = null!;

    private static Sprite Circle(string name, SKColor c, int px = 128) =>
        new(Texture.Draw(px, px, cv =>
        {
            using var p = new SKPaint { Color = c, IsAntialias = true };
            cv.DrawCircle(px / 2f, px / 2f, px / 2f - 2, p);
        }, name), px, null, name);

    public static GameArt Create()
    {
        var ground = new Sprite(Texture.Draw(1280, 960, cv =>
        {
            cv.Clear(new SKColor(18, 24, 38));
            using var p = new SKPaint { Color = new SKColor(30, 40, 62), IsAntialias = true };
            for (int y = 0; y < 960; y += 80)
                for (int x = 0; x < 1280; x += 80)
                    cv.DrawCircle(x + 40, y + 40, 30, p);
        }, "ground"), 32, null, "ground");
        return new GameArt
        {
            Ground = ground,
            Head = Circle("head", SKColors.White),
            HeadEyes = Circle("eyes", SKColors.Transparent),
            SegmentNormal = Circle("normal", SKColors.White),
            SegmentUsa = Circle("usa", SKColors.LightBlue),
            SegmentChina = Circle("china", SKColors.Red),
            Fruits = new[] { Circle("apple", SKColors.Red), Circle("orange", SKColors.Orange), Circle("cherry", SKColors.DarkRed), Circle("grape", SKColors.Purple), Circle("melon", SKColors.Green) },
            Candy = new[] { Circle("candy1", SKColors.Pink), Circle("candy2", SKColors.HotPink), Circle("candy3", SKColors.Violet) },
            Emoji = new[] { Circle("e1", SKColors.Gold), Circle("e2", SKColors.Gold), Circle("e3", SKColors.Gold), Circle("e4", SKColors.Gold), Circle("e5", SKColors.Gold), Circle("e6", SKColors.Gold) },
            Cloud = Circle("cloud", SKColors.White),
            Virus = Circle("virus", SKColors.White),
            Danger = Circle("danger", SKColors.Yellow),
            Chunk = Circle("chunk", SKColors.LightYellow),
            JoystickBase = Circle("joybase", new SKColor(255, 255, 255, 60), 256),
            JoystickKnob = Circle("joyknob", new SKColor(255, 255, 255, 140), 256),
            BoostButton = Circle("boost", new SKColor(255, 200, 80, 120), 256),
            Pixel = Circle("pixel", SKColors.White, 4),
            Panel = Circle("panel", SKColors.White, 128),
        };
    }
}
