/*
 * Paints small scenes with CanvasPainter into recording canvas targets and checks which calls
 * arrive, in what order and with what coordinates. Body builds a head with a row of links and a
 * ChainRenderer over them, and StripRecorder keeps the textures and strips the painter asks for.
 * TileRecorder does the same for a repeating sprite, while the last test calls TexturePixels.Halve
 * without painting. The expected numbers rest on a 1280 × 720 canvas at 100 pixels a unit, with
 * the scene's origin at (640, 360).
 */
using System.Numerics;
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class ChainRendererTests
{
    private static readonly Texture Disc = new(100, 100, new byte[100 * 100 * 4], "disc");
    private static readonly Texture Flag = new(100, 100, new byte[100 * 100 * 4], "flag");
    private static readonly Texture Strip = new(25, 100, new byte[25 * 100 * 4], "strip");

    private sealed class StripRecorder : ICanvasTarget
    {
        public readonly List<string> Calls = new();
        public readonly List<Vector2[]> Strips = new();
        public readonly List<float[]> Alongs = new();
        /// <summary>
        /// Where the pictures other than the head were drawn, in drawing order; flags land here as
        /// well as discs.
        /// </summary>
        public readonly List<Vector2> Discs = new();
        public void Clear(Color color) { }
        public void DrawTexture(Texture t, Vector2 at, float w, float h, Vector2 pivot, float deg, Color tint, bool additive = false)
        {
            Calls.Add(t.Name);
            if (t.Name != "head") Discs.Add(at);
        }
        public void FillCircle(Vector2 c, float r, Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
        public void DrawStrip(Texture texture, ReadOnlySpan<Vector2> sides, ReadOnlySpan<float> along, float across, Color tint)
        {
            Calls.Add("strip");
            // A span cannot be kept past the call, so both are copied for the asserts that run
            // after painting.
            Strips.Add(sides.ToArray());
            Alongs.Add(along.ToArray());
        }
    }

    /// <summary>A head at x = 0 and links to its left, 0.1 units apart (10 canvas pixels), 0.5 units wide.</summary>
    private static (Scene Scene, List<GameObject> Parts) Body(Func<int, (Texture Texture, Color Color)> look, int links, float spacing = 0.1f)
    {
        var parts = new List<GameObject>();
        var (_, _, scene) = CanvasPainterTests.Build(s =>
        {
            var head = s.CreateObject("head");
            head.AddComponent(new SpriteRenderer { Sprite = new Sprite(new Texture(100, 100, new byte[100 * 100 * 4], "head"), 100) });
            parts.Add(head);
            // One sprite serves the disc links and the chain's StripSprite; a link with another
            // texture gets a sprite of its own.
            var stripSprite = new Sprite(Disc, 100);
            for (int i = 1; i <= links; i++)
            {
                var go = s.CreateObject("link");
                // Link 1 sits nearest the head and the highest index is the tail: at the default
                // spacing link 20 is at x = -2, 200 pixels left of the head.
                go.Transform.Position = new Vector3(-i * spacing, 0, 0);
                go.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
                var (tex, color) = look(i);
                go.AddComponent(new SpriteRenderer { Sprite = tex == Disc ? stripSprite : new Sprite(tex, 100), Color = color, SortingOrder = -i });
                parts.Add(go);
            }
            var chain = head.AddComponent<ChainRenderer>();
            // The chain and the caller share this list, with the head at index 0, so a test that
            // removes an entry changes the body painted next.
            chain.Parts = parts;
            chain.StripSprite = stripSprite;
            chain.StripTexture = Strip;
            chain.SortingOrder = -1;
        });
        return (scene, parts);
    }

    [Fact]
    public void One_colour_body_is_its_tail_disc_then_one_strip_up_to_the_head_under_the_head()
    {
        var (scene, _) = Body(_ => (Disc, Color.White), links: 20);
        var rec = new StripRecorder();
        var painter = new CanvasPainter();
        painter.Paint(scene, 1f, rec);

        Assert.Equal(new[] { "disc", "strip", "head" }, rec.Calls);
        Assert.Equal(new Vector2(640 - 200, 360), rec.Discs[0]);
        // A straight body is one quad from the tail to the head, 50 pixels across, the texture once a link along it.
        var sides = rec.Strips[0];
        // Sides come in pairs across the body, tail first: [0] and [1] at the tail, [2] and [3] at
        // the head. The width of 50 is the 100 pixel disc at scale 0.5.
        Assert.Equal(4, sides.Length);
        Assert.Equal(50f, Vector2.Distance(sides[0], sides[1]), 3);
        Assert.Equal(640f, (sides[2].X + sides[3].X) / 2, 3);
        // Positions along the body count in links from the head, negative towards the tail.
        Assert.Equal(new[] { -20f, 0f }, rec.Alongs[0]);
        // The 20 links and the head are counted, though only three calls reached the target.
        Assert.Equal(21, painter.SpritesDrawn);
    }

    /// <summary>
    /// 40 links of 0.1 units cover 4 units of arc: 1.33 radians at radius 3, but 10 radians, more
    /// than a full turn, at radius 0.4. The upper bound 41 is the 40 links and the head with no
    /// pair merged away.
    /// </summary>
    [Theory]
    [InlineData(3f, 2, 16)]      // a wide arc: longer quads
    [InlineData(0.4f, 28, 41)]   // a tight one: most pairs kept
    public void A_bent_body_keeps_the_pairs_its_merged_quads_need_to_stay_within_the_tolerance(float radius, int fewest, int most)
    {
        const int links = 40;
        var (scene, parts) = Body(_ => (Disc, Color.White), links);
        // The links on an arc of the given radius (units) through the head, 0.1 units apart along it.
        for (int i = 1; i <= links; i++)
        {
            // Arc length over radius gives the angle from the head; the circle's centre is at (0,
            // radius), so angle 0 falls on the head.
            float a = i * 0.1f / radius;
            parts[i].Transform.Teleport(new Vector3(-radius * MathF.Sin(a), radius * (1 - MathF.Cos(a)), 0));
        }
        var whole = new CanvasPainter();
        var rec = new StripRecorder();
        whole.Paint(scene, 1f, rec);
        var sides = rec.Strips[0];
        var along = rec.Alongs[0];
        int pairs = sides.Length / 2;
        Assert.InRange(pairs, fewest, most);
        Assert.Equal(-links, along[0]);
        Assert.Equal(0, along[^1]);
        // Every link's place lies within the tolerance of where the merged quads' sides put its texture.
        for (int i = 1; i <= links; i++)
        {
            // The two minus signs in x cancel to 640 + 100 × X, while y is turned over because
            // canvas y grows downwards.
            var p = new Vector2(640 - parts[i].Transform.Position.X * -100, 360 - parts[i].Transform.Position.Y * 100);
            float u = -i;
            // Finds the quad that holds link i. The search stops at the last pair but one so that
            // along[k + 1] exists, and a link on a kept pair starts the next quad with t = 0. With
            // pairs at -8 and -5, link 7 gives t = (-7 + 8) / 3 = 1/3.
            int k = 0;
            while (k + 1 < pairs - 1 && along[k + 1] <= u) k++;
            float t = (u - along[k]) / (along[k + 1] - along[k]);
            var mid = Vector2.Lerp((sides[2 * k] + sides[2 * k + 1]) / 2, (sides[2 * k + 2] + sides[2 * k + 3]) / 2, t);
            Assert.True(Vector2.Distance(mid, p) < 2 * CanvasPainter.StripTolerance + 0.01f, $"link {i}: {mid} for {p}");
        }
    }

    [Fact]
    public void A_new_colour_or_picture_starts_a_new_run_with_its_own_round_end()
    {
        // Links 1-4 red, 5-8 flags, 9-12 white: from the tail, the white run, the flags one by one, then the red run.
        var (scene, _) = Body(i => i <= 4 ? (Disc, Color.Red) : i <= 8 ? (Flag, Color.White) : (Disc, Color.White), links: 12);
        var rec = new StripRecorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        // The flags are 10 pixels apart here, close enough to need no copies between them. The
        // second disc is link 4, the tail end of the red run.
        Assert.Equal(new[] { "disc", "strip", "flag", "flag", "flag", "flag", "disc", "strip", "head" }, rec.Calls);
        Assert.Equal(new Vector2(640 - 120, 360), rec.Discs[0]);
        // The white run's strip reaches on to the last flag, under it; the red one to the head.
        Assert.Equal(640 - 80f, (rec.Strips[0][^1].X + rec.Strips[0][^2].X) / 2, 3);
        Assert.Equal(640f, (rec.Strips[1][^1].X + rec.Strips[1][^2].X) / 2, 3);
    }

    [Fact]
    public void Far_apart_pictures_get_copies_between_them_so_the_body_stays_closed()
    {
        // Flags 40 pixels apart on a 50 pixel wide body: copies every 15 pixels or closer.
        var (scene, _) = Body(_ => (Flag, Color.White), links: 3, spacing: 0.4f);
        var rec = new StripRecorder();
        new CanvasPainter().Paint(scene, 1f, rec);
        // Crossing 40 pixels in steps of at most 15 takes at least two copies between neighbours.
        // The head is not in Discs, so the gaps measured are those among flags and copies.
        var xs = rec.Discs.Select(d => d.X).ToList();
        Assert.Equal(xs.OrderBy(x => x), xs);
        for (int i = 1; i < xs.Count; i++) Assert.True(xs[i] - xs[i - 1] <= 15f + 1e-3f, $"gap {xs[i] - xs[i - 1]}");
    }

    [Fact]
    public void Links_leave_the_sprite_pass_and_come_back_when_the_chain_is_switched_off()
    {
        var (scene, parts) = Body(_ => (Disc, Color.White), links: 5);
        var rec = new StripRecorder();
        var chain = parts[0].GetRequired<ChainRenderer>();
        chain.Enabled = false;
        new CanvasPainter().Paint(scene, 1f, rec);
        Assert.Equal(new[] { "disc", "disc", "disc", "disc", "disc", "head" }, rec.Calls);

        // A link that leaves the body (destroyed and taken by something else) is drawn as a sprite again.
        chain.Enabled = true;
        // Index 5 is link 5, the tail. Its object stays in the scene and is drawn alone as the
        // first disc; the second disc is link 4, now the body's tail.
        parts.RemoveAt(5);
        rec.Calls.Clear();
        new CanvasPainter().Paint(scene, 1f, rec);
        Assert.Equal(new[] { "disc", "disc", "strip", "head" }, rec.Calls);
    }

    [Fact]
    public void A_tiled_sprite_fills_only_the_canvas_with_its_repeating_tile()
    {
        var tile = new Texture(100, 50, new byte[100 * 50 * 4], "tile");
        var (_, _, scene) = CanvasPainterTests.Build(s =>
            s.CreateObject("floor").AddComponent(new SpriteRenderer { Sprite = new Sprite(tile, 10) { Repeat = new Vector2(4, 4) } }));
        var calls = new List<(float X, float Y, float W, float H, Vector2 Uv0, Vector2 Uv1)>();
        var target = new TileRecorder(calls);
        new CanvasPainter().Paint(scene, 1f, target);
        // 40 × 20 units at 100 pixels a unit, centred: the canvas is the middle 12.8 × 7.2 units, 1.28 × 1.44 tiles.
        var c = Assert.Single(calls);
        Assert.Equal((0f, 0f, 1280f, 720f), (c.X, c.Y, c.W, c.H));
        // A tile is 10 × 5 units, or 1000 × 500 pixels. The canvas centre falls at tile 2 of 4
        // both ways, and half the visible span is added or taken away.
        Assert.Equal(2 - 0.64f, c.Uv0.X, 3);
        Assert.Equal(2 + 0.64f, c.Uv1.X, 3);
        Assert.Equal(2 - 0.72f, c.Uv0.Y, 3);
    }

    private sealed class TileRecorder(List<(float, float, float, float, Vector2, Vector2)> calls) : ICanvasTarget
    {
        public void Clear(Color color) { }
        /// <summary>
        /// Records nothing, so a sprite painted through plain DrawTexture calls would fail the
        /// Assert.Single above.
        /// </summary>
        public void DrawTexture(Texture t, Vector2 at, float w, float h, Vector2 pivot, float deg, Color tint, bool additive = false) { }
        public void FillCircle(Vector2 c, float r, Color color) { }
        public void FillRect(float x, float y, float w, float h, Color color) { }
        public void DrawTiled(Texture texture, float x, float y, float width, float height, Vector2 uv0, Vector2 uv1, Color tint) =>
            calls.Add((x, y, width, height, uv0, uv1));
    }

    [Fact]
    public void Halving_averages_two_by_two_in_place_and_keeps_a_pixel_at_least()
    {
        byte[] px = new byte[4 * 2 * 4];
        for (int i = 0; i < 8; i++) px[i * 4] = (byte)(i * 10); // red 0,10,20,30 / 40,50,60,70
        var (w, h) = TexturePixels.Halve(px, 4, 2);
        Assert.Equal((2, 1), (w, h));
        // Results are packed at the front of the same array: (0 + 10 + 40 + 50) / 4 = 25 in the
        // first pixel, (20 + 30 + 60 + 70) / 4 = 45 in the second.
        Assert.Equal(new byte[] { 25, 45 }, new[] { px[0], px[4] });
        Assert.Equal((1, 1), TexturePixels.Halve(px, 1, 1));
    }
}
