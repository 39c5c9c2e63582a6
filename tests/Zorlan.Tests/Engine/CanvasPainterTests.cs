/*
 * Checks what a scene becomes on the canvas. Build makes a runtime with a camera and the objects a
 * test defines, and runs the first frame. CanvasPainter then paints the scene into a Recorder,
 * whose calls are compared by order, place, size and tint; the last two tests render with
 * SoftwareRenderer and read pixels instead. The canvas is 1280 by 720 with y growing downward,
 * while world y grows upward, and the world's origin falls on (640, 360) unless the camera moves.
 * Tests that need motion or input run more frames on the host before they paint.
 */
using System.Numerics;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class CanvasPainterTests
{
    /// <summary>
    /// The pixels are all zero, which does not matter to the recorder: it notes a texture's name,
    /// not its contents.
    /// </summary>
    private static readonly Texture Square = new(100, 100, new byte[100 * 100 * 4], "square");

    /// <summary>
    /// One recorded drawing call. At is the point as passed in: where the pivot goes for a texture,
    /// the centre for a circle, x and y for a rectangle. W and H are full sizes, and a mirrored
    /// sprite has a negative one.
    /// </summary>
    internal sealed record Call(string Kind, string Name, Vector2 At, float W, float H, float Degrees, Color Tint, bool Additive);

    /// <summary>
    /// Keeps the calls in the order they are made, which is how the tests see what lies on top.
    /// Clear goes to a field of its own, so the background does not count as a call.
    /// </summary>
    internal sealed class Recorder : ICanvasTarget
    {
        public readonly List<Call> Calls = new();
        public Color Cleared;

        public float PixelScale { get; init; } = 1f;

        public void Clear(Color color) => Cleared = color;
        public void DrawTexture(Texture t, Vector2 at, float w, float h, Vector2 pivot, float deg, Color tint, bool additive = false) =>
            Calls.Add(new Call("tex", t.Name, at, w, h, deg, tint, additive));
        /// <summary>
        /// Stored by diameter, so W and H mean the same as for the other kinds: a radius of 40 is
        /// recorded as 80.
        /// </summary>
        public void FillCircle(Vector2 c, float r, Color color) => Calls.Add(new Call("circle", "", c, r * 2, r * 2, 0, color, false));
        public void FillRect(float x, float y, float w, float h, Color color) => Calls.Add(new Call("rect", "", new Vector2(x, y), w, h, 0, color, false));
        /// <summary>
        /// The query runs anew each time it is read, so it follows Calls when the list is cleared
        /// and filled again.
        /// </summary>
        public IEnumerable<string> Names => Calls.Where(c => c.Kind == "tex").Select(c => c.Name);
    }

    /// <summary>A scene with a camera of size 3.6 (100 canvas pixels per unit), built and woken on a headless host.</summary>
    internal static (GameRuntime Runtime, HeadlessHost Host, Scene Scene) Build(Action<Scene> define)
    {
        var rt = new GameRuntime(TestGame.Identity, log: _ => { });
        rt.Scenes.Register("t", s =>
        {
            var cam = s.CreateObject("camera").AddComponent<Camera>();
            // This is half the height of the view: 7.2 units over 720 canvas pixels give the 100
            // pixels a unit that the expected numbers rest on.
            cam.OrthographicSize = 3.6f;
            cam.Background = Color.Blue;
            // Called after the camera exists, so a test can look it up or change its background
            // here.
            define(s);
        });
        rt.Scenes.LoadScene("t");
        var host = new HeadlessHost(rt);
        // The scene is read only after this frame. By then define has run, so variables that its
        // lambda assigns are set when Build returns.
        host.Frame();
        return (rt, host, rt.Scene!);
    }

    /// <summary>
    /// Adds a sprite 1 unit square, from 100 pixels at 100 a unit. Without tex, the texture takes
    /// the object's name, so the recorded names tell which objects were drawn.
    /// </summary>
    private static SpriteRenderer Put(Scene s, string name, float x, float y, int order = 0, Texture? tex = null)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = new Vector3(x, y, 0);
        var t = tex ?? new Texture(100, 100, new byte[100 * 100 * 4], name);
        return go.AddComponent(new SpriteRenderer { Sprite = new Sprite(t, 100), SortingOrder = order });
    }

    [Fact]
    public void Sprites_draw_by_order_keep_list_order_on_ties_and_skip_hidden_or_far_ones()
    {
        var (_, _, scene) = Build(s =>
        {
            Put(s, "b1", 0, 0, order: 1);
            Put(s, "a", 0, 0, order: -5);
            Put(s, "b2", 0, 0, order: 1);
            Put(s, "c", 0, 0, order: 3);
            Put(s, "b3", 0, 0, order: 1);
            Put(s, "clear", 0, 0).Color = Color.Clear;
            Put(s, "off", 0, 0).Enabled = false;
            Put(s, "inactive", 0, 0).GameObject.SetActive(false);
            // Spans 49.5 to 50.5, wholly past the view's right edge at 6.4.
            Put(s, "far", 50, 0);
            Put(s, "edge", 6.8f, 0); // half a unit wide, pokes into the view's right edge at 6.4
            s.CreateObject("nothing").AddComponent(new SpriteRenderer());
        });
        var rec = new Recorder();
        var painter = new CanvasPainter();
        painter.Paint(scene, 1f, rec);
        // "edge" has order 0 and so comes between "a" at -5 and the three at order 1, which keep
        // the order they were created in. Five others of order 0 are missing: clear tint,
        // disabled, inactive, far away and without a sprite.
        Assert.Equal(new[] { "a", "edge", "b1", "b2", "b3", "c" }, rec.Names);
        Assert.Equal(Color.Blue, rec.Cleared);

        // The buffers are reused: a second paint gives the same list.
        rec.Calls.Clear();
        painter.Paint(scene, 1f, rec);
        // The count covers the latest paint alone; after two paints it is 6, not 12.
        Assert.Equal(6, painter.SpritesDrawn);
    }

    [Theory]
    // x, y, rotation, scale x, scale y -> canvas point, width, height, clockwise degrees
    [InlineData(0f, 0f, 0f, 1f, 1f, 640f, 360f, 100f, 100f, 0f)]
    [InlineData(1f, 1f, 90f, 1f, 1f, 740f, 260f, 100f, 100f, -90f)]
    [InlineData(-2f, -1.5f, -30f, 2f, 0.5f, 440f, 510f, 200f, 50f, 30f)]
    [InlineData(0f, 0f, 0f, -1f, 1f, 640f, 360f, -100f, 100f, 0f)]
    public void World_place_turn_and_scale_reach_the_canvas(float x, float y, float rot, float sx, float sy,
        float cx, float cy, float w, float h, float deg)
    {
        var (_, _, scene) = Build(s =>
        {
            var r = Put(s, "s", x, y);
            r.Transform.Rotation = rot;
            r.Transform.LocalScale = new Vector3(sx, sy, 1);
        });
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        var c = Assert.Single(rec.Calls);
        // For the third case, x is 640 - 2 * 100 = 440 and y is 360 + 1.5 * 100 = 510. World
        // rotation is counter-clockwise and the canvas turns clockwise, so -30 arrives as 30.
        // Mirroring arrives as a negative width, not as a turn.
        Assert.Equal(cx, c.At.X, 3);
        Assert.Equal(cy, c.At.Y, 3);
        Assert.Equal(w, c.W, 3);
        Assert.Equal(h, c.H, 3);
        Assert.Equal(deg, c.Degrees, 3);
    }

    /// <summary>
    /// Moves its object one unit on each fixed step, so the previous and current positions differ
    /// by a known amount that a blend can be measured against.
    /// </summary>
    private sealed class Slide : Component
    {
        protected internal override void FixedUpdate() => Transform.Position += new Vector3(1, 0, 0);
    }

    [Fact]
    public void Motion_is_drawn_between_steps_and_a_moving_camera_moves_with_it()
    {
        var (_, host, scene) = Build(s => Put(s, "mover", 0, 0).GameObject.AddComponent<Slide>());
        host.Frame();
        var t = scene.Find("mover")!.Transform;
        Assert.Equal(t.PreviousPosition.X + 1, t.Position.X);
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 0.25f, rec);
        // A blend of 0.25 puts the sprite a quarter of the way from its previous position to its
        // current one, 25 pixels along the 100 of this step.
        Assert.Equal(640f + 100f * (t.PreviousPosition.X + 0.25f), rec.Calls[0].At.X, 3);

        // A camera that follows the mover keeps it still on the canvas at any blend.
        var (_, host2, scene2) = Build(s =>
        {
            Put(s, "mover", 0, 0).GameObject.AddComponent<Slide>();
            s.Find("camera")!.AddComponent<Slide>();
        });
        host2.Frame();
        rec.Calls.Clear();
        new CanvasPainter().Paint(scene2, 0.25f, rec);
        Assert.Equal(640f, rec.Calls[0].At.X, 3);
    }

    [Fact]
    public void Widgets_draw_in_sorting_order_and_text_sits_where_its_alignment_says()
    {
        Scene? scene = null;
        TextWidget? left = null, right = null;
        (_, _, scene) = Build(s =>
        {
            var top = s.CreateObject("top").AddComponent(new ImageWidget { Sprite = new Sprite(Square, 100), SortingOrder = 2 });
            top.Transform.Position = new Vector3(100, 100, 0);
            var under = s.CreateObject("under").AddComponent(new ImageWidget { Sprite = new Sprite(new Texture(4, 4, new byte[64], "under"), 100), SortingOrder = -1 });
            under.Transform.Position = new Vector3(100, 100, 0);
            left = s.CreateObject("l").AddComponent(new TextWidget { Text = "Go", Align = TextAlign.Left, Size = new Vector2(400, 40) });
            left.Transform.Position = new Vector3(640, 360, 0);
            right = s.CreateObject("r").AddComponent(new TextWidget { Text = "Go", Align = TextAlign.Right, Size = new Vector2(400, 40) });
            right.Transform.Position = new Vector3(640, 360, 0);
        });
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        // "under" at -1 comes first and "square" at 2 last, although "square" was created first.
        // The texts keep the default order between them, and each is drawn as a texture named
        // after its string.
        Assert.Equal(new[] { "under", "Go", "Go", "square" }, rec.Names);
        var l = rec.Calls[1];
        var r = rec.Calls[2];
        // Both boxes are 400 wide around x = 640, so they span 440 to 840. Working back from the
        // recorded centre and width keeps the checks independent of how wide the font makes the
        // text.
        Assert.Equal(440f, l.At.X - l.W / 2, 3);
        Assert.Equal(840f, r.At.X + r.W / 2, 3);
        Assert.Equal(360f, l.At.Y, 3);
    }

    [Fact]
    public void Input_field_shows_its_placeholder_faded_and_a_blinking_caret_while_focused()
    {
        var (rt, host, scene) = Build(s =>
        {
            var f = s.CreateObject("f").AddComponent(new InputFieldWidget { Placeholder = "name", Size = new Vector2(300, 40), Align = TextAlign.Left });
            f.Transform.Position = new Vector3(640, 360, 0);
        });
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        // Single also proves that no caret is drawn before the field has focus.
        var shown = Assert.Single(rec.Calls);
        Assert.Equal("name", shown.Name);
        Assert.Equal(0.5f, shown.Tint.A, 3);

        // Click into it; the caret shows in the first half of each period and waits at the left edge.
        host.Input = new InputFrame { PointerDown = true, Pointer = new Vector2(640, 360) };
        host.Frame();
        // Releases the pointer again. The field keeps its focus after the click, which the Typing
        // check at the end confirms.
        host.Input = default;
        host.Frame();
        var seen = new List<bool>();
        // The frames must span both halves of the blink, since the caret has to be seen at least
        // once and missed at least once.
        for (int i = 0; i < 80; i++)
        {
            rec.Calls.Clear();
            new CanvasPainter().Paint(scene, 1f, rec);
            var caret = rec.Calls.SingleOrDefault(c => c.Kind == "rect");
            // The field is 300 wide around 640, so its left edge is at 490 and the caret stands 2
            // pixels inside it. The text is empty, so the caret does not move along.
            if (caret is not null) Assert.Equal(492f, caret.At.X, 3);
            seen.Add(caret is not null);
            host.Frame();
        }
        Assert.Contains(true, seen);
        Assert.Contains(false, seen);
        Assert.True(rt.Typing);
    }

    [Fact]
    public void Hold_button_brightens_while_held_and_a_joystick_without_art_draws_discs()
    {
        HoldButtonWidget? hold = null;
        var (_, host, scene) = Build(s =>
        {
            hold = s.CreateObject("h").AddComponent(new HoldButtonWidget { Sprite = new Sprite(Square, 100), Size = new Vector2(100, 100) });
            hold.Transform.Position = new Vector3(1000, 600, 0);
            var joy = s.CreateObject("j").AddComponent(new JoystickWidget { Size = new Vector2(200, 200) });
            joy.Transform.Position = new Vector3(200, 500, 0);
        });
        var rec = new Recorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        Assert.DoesNotContain(rec.Calls, c => c.Additive);
        var discs = rec.Calls.Where(c => c.Kind == "circle").ToList();
        // The first disc fills the 200 pixel widget and the second is 80 across. The order
        // matters, because the larger one would cover the smaller if it came last.
        Assert.Equal(new[] { 200f, 80f }, discs.Select(d => d.W));

        // The pointer is in canvas pixels and lands on the centre of the button.
        host.Input = new InputFrame { PointerDown = true, Pointer = new Vector2(1000, 600) };
        host.Frame();
        rec.Calls.Clear();
        new CanvasPainter().Paint(scene, 1f, rec);
        Assert.True(hold!.Held);
        // Holding adds one additive call with the button's own picture, where the paint before the
        // press had none.
        Assert.Single(rec.Calls, c => c.Additive && c.Name == "square");
    }

    private static Texture HalfBar()
    {
        // Opaque white in the picture's lower half only: it "points" down.
        var px = new byte[20 * 20 * 4];
        // Row 0 is the top of the picture. Rows 0 to 9 keep alpha 0, so the background shows
        // through them.
        for (int y = 10; y < 20; y++)
            for (int x = 0; x < 20; x++)
                px[(y * 20 + x) * 4 + 0] = px[(y * 20 + x) * 4 + 1] = px[(y * 20 + x) * 4 + 2] = px[(y * 20 + x) * 4 + 3] = 255;
        return new Texture(20, 20, px, "bar");
    }

    [Theory]
    // rotation, scale y -> canvas offset from the sprite's centre that should be lit, and one that should not
    [InlineData(0f, 1f, 0, 40, 0, -40)]
    [InlineData(90f, 1f, 40, 0, -40, 0)]   // counter-clockwise: what pointed down now points right
    [InlineData(-90f, 1f, -40, 0, 40, 0)]
    [InlineData(0f, -1f, 0, -40, 0, 40)]   // mirrored upside down
    public void Software_renderer_turns_and_mirrors_as_the_world_says(float rot, float sy, int litX, int litY, int darkX, int darkY)
    {
        var bar = HalfBar();
        var (_, _, scene) = Build(s =>
        {
            s.MainCamera!.Background = Color.Black;
            var go = s.CreateObject("bar");
            go.Transform.Rotation = rot;
            go.Transform.LocalScale = new Vector3(1, sy, 1);
            // 20 pixels at 20 a unit make a sprite 1 unit, or 100 canvas pixels, wide. Its visible
            // half reaches 50 pixels from the centre, so a probe 40 pixels out lands inside it.
            go.AddComponent(new SpriteRenderer { Sprite = new Sprite(bar, 20), Color = new Color(1, 0, 0, 1) });
        });
        var img = SoftwareRenderer.Render(scene);
        (byte R, byte A) At(int dx, int dy)
        {
            // Offsets count from the canvas centre, four bytes a pixel: At(0, 40) reads column 640
            // of row 400.
            int i = ((360 + dy) * TestGame.Identity.Canvas.Width + 640 + dx) * 4;
            return (img.Pixels[i], img.Pixels[i + 3]);
        }
        Assert.Equal(255, At(litX, litY).R);
        // The opposite half is transparent and shows the black background, so its red is 0.
        Assert.Equal(0, At(darkX, darkY).R);
        Assert.Equal(0, img.Pixels[(360 + litY) * TestGame.Identity.Canvas.Width * 4 + (640 + litX) * 4 + 1]); // tinted red: no green
    }

    [Fact]
    public void Software_renderer_blends_by_tint_alpha()
    {
        var white = new byte[8 * 8 * 4];
        Array.Fill(white, (byte)255);
        var (_, _, scene) = Build(s =>
        {
            s.MainCamera!.Background = Color.Black;
            s.CreateObject("w").AddComponent(new SpriteRenderer { Sprite = new Sprite(new Texture(8, 8, white), 8), Color = new Color(1, 1, 1, 0.5f) });
        });
        var img = SoftwareRenderer.Render(scene);
        int i = (360 * TestGame.Identity.Canvas.Width + 640) * 4;
        // White at half alpha over black comes to about 255 * 0.5 = 128, and the range leaves room
        // for rounding.
        Assert.InRange(img.Pixels[i], 120, 135);
        // The picture itself stays opaque, because the tint's alpha blends with a solid
        // background.
        Assert.Equal(255, img.Pixels[i + 3]);
    }
}
