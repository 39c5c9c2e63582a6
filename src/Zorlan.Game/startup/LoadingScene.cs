/*
 * Fills a scene in a single pass and leaves the running of it to the components it adds. The
 * camera and ground come first, because the food hangs under the ground's transform; the snake,
 * title, strip and status text are objects of their own. The start-up work begins in the
 * controller's own Start, and its only link to this picture is the status widget handed over at
 * the end.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;
using Zorlan.Game.Startup;

namespace Zorlan.Game.Scenes;

/// <summary>
/// The loading scene: the arena floor with a few pieces of food, a snake circling the title, and the status line
/// of <see cref="LoadingController"/> on a dark strip. Drawing the shared pictures here also gets them ready for the game.
/// </summary>
public static class LoadingScene
{
    public const string Name = "Loading";
    public const string Title = "Zorlan";

    public static readonly Vector2 TitleCentre = new(Screen.Width / 2f, 300);
    public const float TitleSize = 112f;
    public static readonly Color TitleColor = Color.FromHex("#e8f4ff");
    public static readonly Color TitleShadow = Color.FromHex("#05070f").WithAlpha(0.8f);
    public static readonly Vector2 StatusCentre = new(Screen.Width / 2f, 430);
    /// <summary>
    /// The 64 units of height leave room for the status text's box, which is 30 * 1.6 = 48 high; a
    /// larger StatusSize needs a taller strip.
    /// </summary>
    public static readonly Vector2 StatusStrip = new(620, 64);
    public const float StatusSize = 30f;
    public static readonly Color StatusColor = Color.FromHex("#bfe3ff");
    public static readonly Color StripColor = Color.FromHex("#070b18").WithAlpha(0.72f);

    /// <summary>Food scattered over the floor: world position, picture (an index into the fruits, then the candy) and size.</summary>
    private static readonly (Vector2 At, int Picture, float Size)[] Food =
    [
        (new(-4.9f, 2.3f), 0, 0.34f), (new(-3.1f, -2.6f), 5, 0.3f), (new(-5.3f, -0.9f), 2, 0.28f),
        (new(4.6f, 2.6f), 1, 0.3f), (new(5.2f, -0.3f), 6, 0.32f), (new(3.4f, -2.7f), 3, 0.3f),
        (new(-1.2f, 2.9f), 7, 0.26f), (new(1.7f, -3.0f), 4, 0.3f), (new(0.4f, 2.95f), 0, 0.24f),
    ];

    public static void Build(Scene scene)
    {
        var art = GameArt.Shared;

        var ground = GameScene.CameraAndGround(scene, art);

        for (int i = 0; i < Food.Length; i++)
        {
            var (at, picture, size) = Food[i];
            var dot = scene.CreateObject("Food", ground.Transform);
            dot.Transform.Position = new Vector3(at, 0);
            dot.Transform.LocalScale = new Vector3(size, size, 1);
            var r = dot.AddComponent<SpriteRenderer>();
            // Indexes past the fruits wrap round the candy, so the food table holds for any number
            // of pictures as long as there is some candy. With 5 fruits and 2 candies, picture 6
            // gives candy 1 and picture 7 gives candy 0.
            r.Sprite = picture < art.Fruits.Length ? art.Fruits[picture] : art.Candy[(picture - art.Fruits.Length) % art.Candy.Length];
            r.SortingOrder = GameSceneValues.DotSortingOrder;
        }

        // The snake has no parts until Build is called, and its placing stops at the first missing
        // part.
        scene.CreateObject("Snake").AddComponent<LoadingSnake>().Build(art, GameSceneValues.AIColors[0]);

        var shadow = Text(scene, "Title shadow", Title, TitleCentre + new Vector2(0, 6), TitleSize, TitleShadow);
        shadow.Bold = true;
        var title = Text(scene, "Title", Title, TitleCentre, TitleSize, TitleColor);
        title.Bold = true;

        var strip = scene.CreateObject("Status strip");
        strip.Transform.Position = new Vector3(StatusCentre, 0);
        var image = strip.AddComponent<ImageWidget>();
        image.Sprite = art.Panel;
        image.Size = StatusStrip;
        image.Color = StripColor;

        var controller = scene.CreateObject("LoadingController").AddComponent<LoadingController>();
        // The controller skips its status messages while this field is null, so without the
        // assignment the strip would stay blank.
        controller.Status = Text(scene, "Status", "", StatusCentre, StatusSize, StatusColor);
    }

    private static TextWidget Text(Scene scene, string name, string text, Vector2 centre, float size, Color color)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = new Vector3(centre, 0);
        var t = go.AddComponent<TextWidget>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Size = new Vector2(Screen.Width, size * 1.6f);
        return t;
    }
}
