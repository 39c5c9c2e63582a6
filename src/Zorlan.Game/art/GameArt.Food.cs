/*
 * Draws small pictures on a caller's SKCanvas from fixed coordinates around (64, 64): fruit,
 * sweets, yellow faces, a cloud, a spiked ball, a warning triangle and a glowing blob. Most
 * picture methods hand Ink.Glowing a lambda that paints on the same canvas, back to front, so the
 * order of the calls decides what covers what. Leaf, Ball and Stem are shared by the fruits.
 * DrawFace paints the bare head, then opens a FacePen and passes it to the method for the chosen
 * expression. The static colours are read-only, so the calls share no changing state.
 */
using SkiaSharp;

namespace Zorlan.Game.Art;

public sealed partial class GameArt
{
    private static readonly SKColor Brown = new(110, 66, 30);
    private static readonly SKColor LeafLight = new(140, 230, 90);
    private static readonly SKColor LeafDark = new(30, 140, 50);

    /// <summary>
    /// Shared by the FacePen paints and by the mouth and eye outlines that some expressions stroke
    /// themselves, so a change here recolours them together.
    /// </summary>
    private static readonly SKColor FaceInk = new(90, 48, 14);

    /// <summary>
    /// Two quadratic curves run out and back between the same end points and bulge to opposite
    /// sides. The points must differ, because the side offset is divided by their distance.
    /// </summary>
    private static void Leaf(SKCanvas canvas, SKPoint from, SKPoint to, float width)
    {
        float dx = to.X - from.X, dy = to.Y - from.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        // The direction turned a quarter turn and scaled to width. From (68, 30) to (96, 18) with
        // width 9, the length is about 30.5 and the offset about (3.5, 8.3), which is downwards on
        // this y-down canvas.
        float nx = -dy / len * width, ny = dx / len * width;
        var mid = new SKPoint((from.X + to.X) / 2, (from.Y + to.Y) / 2);
        using var leaf = new SKPath();
        leaf.MoveTo(from);
        // A quadratic curve gets only halfway to its control point, so each side bulges by width /
        // 2 and the leaf is width across at its middle.
        leaf.QuadTo(mid.X + nx, mid.Y + ny, to.X, to.Y);
        leaf.QuadTo(mid.X - nx, mid.Y - ny, from.X, from.Y);
        leaf.Close();
        // The gradient runs across the leaf, light on the +n side. That side is below for a leaf
        // pointing right and above for one pointing left, as on the grapes.
        using (var p = Ink.Linear(new SKPoint(mid.X + nx, mid.Y + ny), new SKPoint(mid.X - nx, mid.Y - ny), [LeafLight, LeafDark]))
            canvas.DrawPath(leaf, p);
        using var vein = Ink.Stroke(new SKColor(20, 100, 40, 160), 1.6f);
        // The vein stops at 85% of the length so that it ends short of the pointed tip.
        canvas.DrawLine(from, new SKPoint(from.X + dx * 0.85f, from.Y + dy * 0.85f), vein);
    }

    /// <summary>
    /// Shades a disc as a sphere lit from the upper left. Both the gradient centre and the bright
    /// spot scale with r, so the lighting looks alike at each size.
    /// </summary>
    private static void Ball(SKCanvas canvas, SKPoint centre, float r, SKColor light, SKColor mid, SKColor dark)
    {
        // The gradient centre lies about 0.53r from the disc centre, so the far edge is about
        // 1.53r away. A gradient radius of 1.5r therefore reaches full dark just at the lower
        // right rim.
        using (var p = Ink.Radial(new SKPoint(centre.X - r * 0.35f, centre.Y - r * 0.4f), r * 1.5f, [light, mid, dark], [0f, 0.5f, 1f]))
            canvas.DrawCircle(centre, r, p);
        Ink.Spot(canvas, new SKPoint(centre.X - r * 0.38f, centre.Y - r * 0.42f), r * 0.45f, 230);
    }

    /// <summary>A brown fruit stem: one curve from the fruit up to its tip.</summary>
    private static void Stem(SKCanvas canvas, float width, SKPoint from, SKPoint bend, SKPoint tip)
    {
        using var stem = Ink.Stroke(Brown, width);
        using var path = new SKPath();
        path.MoveTo(from);
        // The bend is a control point that the curve leans towards without touching. For the
        // apple's (63, 42), (62, 30), (70, 20) the middle of the curve is at about (64.3, 30.5).
        path.QuadTo(bend, tip);
        canvas.DrawPath(path, stem);
    }

    private static void DrawApple(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 90, 90, 200), 5, () =>
    {
        // The stem goes first because its foot at y 42 lies below the dip in the apple's top at y
        // 40, where the body then covers it.
        Stem(canvas, 5.5f, new SKPoint(63, 42), new SKPoint(62, 30), new SKPoint(70, 20));
        using var body = new SKPath();
        // The outline starts and ends at (64, 40) and is mirrored about x = 64: 108 pairs with 20,
        // 88 with 40, 76 with 52. Move points in pairs to keep the apple even. The controls at y
        // 28 form the top dip, and the rise from 111 to 107 forms the bottom one.
        body.MoveTo(64, 40);
        body.CubicTo(80, 28, 108, 36, 108, 66);
        body.CubicTo(108, 94, 88, 113, 76, 111);
        body.CubicTo(70, 110, 68, 107, 64, 107);
        body.CubicTo(60, 107, 58, 110, 52, 111);
        body.CubicTo(40, 113, 20, 94, 20, 66);
        body.CubicTo(20, 36, 48, 28, 64, 40);
        body.Close();
        using (var p = Ink.Radial(new SKPoint(48, 58), 68, [new SKColor(255, 120, 110), new SKColor(228, 30, 36), new SKColor(140, 10, 24)], [0f, 0.5f, 1f]))
            canvas.DrawPath(body, p);
        Ink.Clipped(canvas, body, () => Ink.Gloss(canvas, new SKRect(30, 42, 58, 74), 150));
        Ink.Spot(canvas, new SKPoint(40, 54), 7, 240);
        Leaf(canvas, new SKPoint(68, 30), new SKPoint(96, 18), 9);
    });

    private static void DrawOrange(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 170, 60, 200), 5, () =>
    {
        var centre = new SKPoint(64, 68);
        using (var p = Ink.Radial(new SKPoint(50, 52), 70, [new SKColor(255, 214, 120), new SKColor(255, 150, 10), new SKColor(200, 86, 0)], [0f, 0.5f, 1f]))
            canvas.DrawCircle(centre, 42, p);
        // Peel pores: a fixed scatter of faint dots.
        using (var pore = Ink.Fill(new SKColor(170, 70, 0, 50)))
        {
            // A fixed seed gives the same pores on each drawing, so the picture is repeatable.
            uint h = 12345;
            for (int i = 0; i < 70; i++)
            {
                // Each step relies on uint arithmetic wrapping at 32 bits. The first gives
                // 87628868; dropping the low 8 bits leaves 342300, which divided by 2^24 is about
                // 0.02 of a turn, or 0.13 radians.
                h = h * 1664525u + 1013904223u;
                float a = (h >> 8) / 16777216f * MathF.Tau;
                h = h * 1664525u + 1013904223u;
                // The square root spreads the dots evenly over the area; a plain fraction would
                // crowd them at the centre. Distances stay below 38, so a dot of radius 1.3 ends
                // within 39.3 of the centre, inside the 42 disc, and needs no clip.
                float d = MathF.Sqrt((h >> 8) / 16777216f) * 38;
                canvas.DrawCircle(centre.X + d * MathF.Cos(a), centre.Y + d * MathF.Sin(a), 1.3f, pore);
            }
        }
        Ink.Gloss(canvas, new SKRect(36, 34, 72, 60), 120);
        Ink.Spot(canvas, new SKPoint(46, 48), 8, 220);
        // Set 40 above the orange's centre, so it sits just inside the top rim, where the leaf
        // drawn next takes root.
        using (var navel = Ink.Fill(new SKColor(120, 80, 20)))
            canvas.DrawCircle(64, 28, 3.5f, navel);
        Leaf(canvas, new SKPoint(66, 28), new SKPoint(92, 16), 8);
    });

    private static void DrawCherries(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 70, 110, 200), 5, () =>
    {
        // Both stems end here and the leaf starts here, so moving this point moves the join as a
        // whole.
        var top = new SKPoint(74, 22);
        using (var stem = Ink.Stroke(new SKColor(90, 120, 40), 4.5f))
        {
            using var s = new SKPath();
            // One path holds both stems; the second MoveTo lifts the pen. Their lower ends lie
            // inside the cherries, which are painted later and hide them.
            s.MoveTo(42, 80);
            s.QuadTo(48, 42, top.X, top.Y);
            s.MoveTo(86, 76);
            s.QuadTo(82, 44, top.X, top.Y);
            canvas.DrawPath(s, stem);
        }
        Leaf(canvas, top, new SKPoint(104, 30), 8);
        var light = new SKColor(255, 110, 120);
        var mid = new SKColor(214, 16, 44);
        var dark = new SKColor(110, 0, 20);
        Ball(canvas, new SKPoint(86, 88), 22, light, mid, dark);
        // The centres are about 44.2 apart and the radii add up to 45, so the cherries overlap
        // slightly and this one, painted last, lies in front.
        Ball(canvas, new SKPoint(42, 92), 23, light, mid, dark);
    });

    private static void DrawGrapes(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(190, 110, 255, 200), 5, () =>
    {
        Stem(canvas, 5f, new SKPoint(64, 38), new SKPoint(62, 26), new SKPoint(70, 16));
        Leaf(canvas, new SKPoint(66, 28), new SKPoint(38, 16), 9);
        var light = new SKColor(210, 160, 255);
        var mid = new SKColor(130, 50, 210);
        var dark = new SKColor(60, 10, 120);
        (float X, float Y)[] grapes =
        [
            (31, 48), (53, 46), (75, 46), (97, 48),
            (42, 68), (64, 67), (86, 68),
            (53, 88), (75, 88),
            (64, 107),
        ];
        // Neighbours in a row are 22 apart but 27 wide, so they overlap. The list runs from the
        // top row to the bottom, which puts each lower row in front of the one above.
        foreach (var (x, y) in grapes) Ball(canvas, new SKPoint(x, y), 13.5f, light, mid, dark);
    });

    private static void DrawWatermelon(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 90, 120, 190), 5, () =>
    {
        canvas.Save();
        // Tilts the whole slice, seeds and shine included. The Save before it and the Restore at
        // the end keep the tilt from leaking into later drawing.
        canvas.RotateDegrees(-12, 64, 64);
        var c = new SKPoint(64, 42);
        // Fills the lower half of a disc whose flat edge runs through c. The three layers share
        // that edge and are painted from large to small, so each leaves a band of the one before:
        // 7 of rind, then 4 of pale.
        void Half(float r, SKPaint p)
        {
            using var path = new SKPath();
            path.MoveTo(c.X - r, c.Y);
            // Angles grow clockwise from the right, so starting at 180 and sweeping -180 goes from
            // the left end through the bottom to the right end.
            path.ArcTo(new SKRect(c.X - r, c.Y - r, c.X + r, c.Y + r), 180, -180, false);
            path.Close();
            canvas.DrawPath(path, p);
        }
        // The stops at 0.85 and 1 put the colour change between radius 44.2 and 52, which is the
        // band left visible outside the pale layer.
        using (var rind = Ink.Radial(c, 52, [new SKColor(60, 170, 60), new SKColor(20, 110, 40)], [0.85f, 1f])) Half(52, rind);
        using (var pale = Ink.Fill(new SKColor(210, 245, 180))) Half(45, pale);
        using (var flesh = Ink.Radial(new SKPoint(c.X, c.Y - 10), 56, [new SKColor(255, 120, 130), new SKColor(240, 40, 70), new SKColor(200, 20, 50)], [0f, 0.6f, 1f]))
            Half(41, flesh);
        using (var seed = Ink.Fill(new SKColor(30, 20, 20)))
        {
            (float X, float Y, float A)[] seeds = [(-22, 12, -30), (0, 16, 0), (22, 12, 30), (-11, 28, -15), (11, 28, 15)];
            foreach (var (x, y, a) in seeds)
            {
                // Each seed is an oval around the origin, moved and turned into place. Restoring
                // after each one stops the offsets and angles from adding up.
                canvas.Save();
                canvas.Translate(c.X + x, c.Y + y);
                canvas.RotateDegrees(a);
                canvas.DrawOval(new SKRect(-2.6f, -4.2f, 2.6f, 4.2f), seed);
                canvas.Restore();
            }
        }
        using (var shine = Ink.Stroke(new SKColor(255, 255, 255, 120), 3f))
            canvas.DrawLine(c.X - 36, c.Y + 2.5f, c.X + 20, c.Y + 2.5f, shine);
        canvas.Restore();
    });

    private static void DrawWrappedCandy(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 100, 200, 200), 5, () =>
    {
        var pink = new SKColor(255, 80, 170);
        var deep = new SKColor(200, 30, 120);
        // Twisted wrapper ends, a ruffled fan on each side.
        foreach (int side in new[] { -1, 1 })
        {
            using var end = new SKPath();
            end.MoveTo(64 + side * 22, 64);
            end.CubicTo(64 + side * 36, 50, 64 + side * 44, 34, 64 + side * 52, 36);
            end.QuadTo(64 + side * 58, 46, 64 + side * 54, 52);
            end.QuadTo(64 + side * 60, 64, 64 + side * 54, 76);
            end.QuadTo(64 + side * 58, 84, 64 + side * 52, 92);
            end.CubicTo(64 + side * 44, 94, 64 + side * 36, 78, 64 + side * 22, 64);
            end.Close();
            // Both gradient points have the same y, so the colour depends on x alone, going from
            // deep at the sweet to light at the outer edge.
            using (var p = Ink.Linear(new SKPoint(64 + side * 22, 0), new SKPoint(64 + side * 56, 0), [deep, pink, new SKColor(255, 150, 210)]))
                canvas.DrawPath(end, p);
            using var fold = Ink.Stroke(new SKColor(150, 10, 80, 120), 1.6f);
            canvas.DrawLine(64 + side * 30, 64, 64 + side * 50, 48, fold);
            canvas.DrawLine(64 + side * 30, 64, 64 + side * 52, 80, fold);
        }
        var body = new SKRect(36, 44, 92, 84);
        using var oval = new SKPath();
        oval.AddOval(body);
        using (var p = Ink.Fill(new SKColor(255, 245, 250))) canvas.DrawPath(oval, p);
        Ink.Clipped(canvas, oval, () =>
        {
            using var stripe = Ink.Stroke(pink, 7f);
            // Seven slanted stripes cross mid-height at x = 64 + 14i, from 22 to 106, which spans
            // the oval's 36 to 92. They overshoot it on purpose-sized ends at y 90 and 38, and the
            // clip trims them.
            for (int i = -3; i <= 3; i++)
                canvas.DrawLine(64 + i * 14 - 20, 90, 64 + i * 14 + 20, 38, stripe);
            using var shade = Ink.Radial(new SKPoint(56, 54), 40, [new SKColor(0, 0, 0, 0), new SKColor(120, 0, 60, 90)], [0.5f, 1f]);
            canvas.DrawOval(body, shade);
        });
        Ink.Gloss(canvas, new SKRect(44, 46, 80, 60), 200);
    });

    private static void DrawLollipop(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(120, 220, 255, 200), 5, () =>
    {
        // Shaded across its width so the stick reads as round.
        using (var stick = Ink.Stroke(SKColors.White, 8f))
        {
            stick.Shader = SKShader.CreateLinearGradient(new SKPoint(80, 84), new SKPoint(86, 78),
                [SKColors.White, new SKColor(190, 190, 205)], SKShaderTileMode.Mirror);
            // The upper end is about 17 from the disc's centre, well inside its radius of 38, so
            // the disc painted next hides where the stick begins.
            canvas.DrawLine(66, 66, 106, 114, stick);
        }
        var c = new SKPoint(56, 52);
        const float r = 38;
        using (var disc = Ink.Fill(new SKColor(255, 220, 60))) canvas.DrawCircle(c, r, disc);
        using var clip = Ink.Circle(c.X, c.Y, r);
        Ink.Clipped(canvas, clip, () =>
        {
            // Two interleaved spirals.
            SKColor[] colours = [new SKColor(255, 70, 150), new SKColor(40, 190, 255)];
            for (int k = 0; k < 2; k++)
            {
                using var spiral = new SKPath();
                for (int i = 0; i <= 120; i++)
                {
                    float t = i / 120f;
                    // Each arm makes 2.6 turns, and k * π starts the second one opposite the
                    // first. The 120 steps are 7.8 degrees apart, close enough for straight
                    // segments to look curved.
                    float a = t * MathF.Tau * 2.6f + k * MathF.PI;
                    // The arms run to r + 6 = 44, past the disc's 38, so that the clip cuts their
                    // ends. One arm moves out by 44 / 2.6 = 16.9 per turn, leaving about 8.5
                    // between the two; a 7.5 stroke then lets a thin yellow line show.
                    float d = t * (r + 6);
                    var p = new SKPoint(c.X + d * MathF.Cos(a), c.Y + d * MathF.Sin(a));
                    if (i == 0) spiral.MoveTo(p); else spiral.LineTo(p);
                }
                using var stroke = Ink.Stroke(colours[k], 7.5f);
                canvas.DrawPath(spiral, stroke);
            }
            using var shade = Ink.Radial(new SKPoint(c.X - 10, c.Y - 12), r * 1.4f, [new SKColor(255, 255, 255, 60), new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 90)], [0f, 0.55f, 1f]);
            canvas.DrawCircle(c, r, shade);
        });
        using (var rim = Ink.Stroke(new SKColor(255, 255, 255, 120), 2f)) canvas.DrawCircle(c, r - 1, rim);
        Ink.Gloss(canvas, new SKRect(c.X - 24, c.Y - 32, c.X + 8, c.Y - 8), 170);
    });

    private static void DrawPeppermint(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 120, 120, 200), 5, () =>
    {
        var c = new SKPoint(64, 64);
        const float r = 42;
        using (var white = Ink.Fill(new SKColor(252, 250, 250))) canvas.DrawCircle(c, r, white);
        using var clip = Ink.Circle(c.X, c.Y, r);
        Ink.Clipped(canvas, clip, () =>
        {
            using var red = Ink.Fill(new SKColor(230, 30, 50));
            for (int i = 0; i < 8; i += 1)
            {
                // The circle is cut into eight 45 degree slots and the odd ones are skipped, so
                // four red wedges alternate with the white disc.
                if (i % 2 == 1) continue;
                float a0 = i * MathF.Tau / 8, a1 = (i + 1) * MathF.Tau / 8;
                // Curved wedges make the pinwheel swirl.
                using var w = new SKPath();
                w.MoveTo(c);
                float bend = 0.5f;
                // Both sides of a wedge bend by the same 0.5 radians at 0.7r, so they curve the
                // same way and the wedge swirls without pinching.
                w.QuadTo(c.X + r * 0.7f * MathF.Cos(a0 + bend), c.Y + r * 0.7f * MathF.Sin(a0 + bend),
                    c.X + (r + 2) * MathF.Cos(a0), c.Y + (r + 2) * MathF.Sin(a0));
                // This outer edge is a straight chord. Its middle is only 44 * cos(22.5°) = 40.7
                // from the centre, inside the 42 disc; the ring drawn later covers 39 to 42 and
                // hides the gap.
                w.LineTo(c.X + (r + 2) * MathF.Cos(a1), c.Y + (r + 2) * MathF.Sin(a1));
                w.QuadTo(c.X + r * 0.7f * MathF.Cos(a1 + bend), c.Y + r * 0.7f * MathF.Sin(a1 + bend), c.X, c.Y);
                w.Close();
                canvas.DrawPath(w, red);
            }
            using var shade = Ink.Radial(new SKPoint(c.X - 12, c.Y - 14), r * 1.5f, [new SKColor(0, 0, 0, 0), new SKColor(0, 0, 0, 20), new SKColor(60, 0, 10, 110)], [0f, 0.55f, 1f]);
            canvas.DrawCircle(c, r, shade);
        });
        using (var ring = Ink.Stroke(new SKColor(210, 20, 40), 3f)) canvas.DrawCircle(c, r - 1.5f, ring);
        // Covers the point where the tips of the wedges meet.
        using (var centre = Ink.Fill(new SKColor(255, 255, 255))) canvas.DrawCircle(c, 7, centre);
        Ink.Gloss(canvas, new SKRect(38, 28, 78, 52), 190);
    });

    /// <summary>
    /// DrawFace has one case for each value. A value without a case would get the bare head with no
    /// features.
    /// </summary>
    private enum Face { Happy, Laughing, Wink, Cool, Surprised, Tongue }

    private static void DrawFace(SKCanvas canvas, Face face) => Ink.Glowing(canvas, new SKColor(255, 210, 60, 190), 5, () =>
    {
        var c = new SKPoint(64, 64);
        const float r = 45;
        using (var p = Ink.Radial(new SKPoint(52, 46), 74,
                   [new SKColor(255, 246, 140), new SKColor(255, 212, 50), new SKColor(240, 150, 20)], [0f, 0.5f, 1f]))
            canvas.DrawCircle(c, r, p);
        using (var rim = Ink.Stroke(new SKColor(200, 120, 10), 2.5f)) canvas.DrawCircle(c, r - 1, rim);
        Ink.Gloss(canvas, new SKRect(36, 22, 78, 46), 150);

        // The pen lives until the lambda ends, after the chosen expression has been drawn. The
        // expression methods borrow its paints and must not dispose them.
        using var pen = new FacePen(canvas);
        switch (face)
        {
            case Face.Happy:
                pen.Eye(49, 52);
                pen.Eye(79, 52);
                pen.Blush();
                pen.Smile(40, 88, 74, 26);
                break;
            case Face.Laughing:
                DrawLaughing(pen);
                break;
            case Face.Wink:
                DrawWink(pen);
                break;
            case Face.Cool:
                DrawCool(pen);
                break;
            case Face.Surprised:
                DrawSurprised(pen);
                break;
            case Face.Tongue:
                DrawTongue(pen);
                break;
        }
    });

    private static void DrawLaughing(FacePen pen)
    {
        var canvas = pen.Canvas;
        pen.ClosedEye(48, 52, true);
        pen.ClosedEye(80, 52, true);
        using var mouth = new SKPath();
        mouth.MoveTo(36, 68);
        mouth.LineTo(92, 68);
        mouth.CubicTo(92, 90, 78, 102, 64, 102);
        mouth.CubicTo(50, 102, 36, 90, 36, 68);
        mouth.Close();
        using (var dark = Ink.Fill(new SKColor(110, 30, 20))) canvas.DrawPath(mouth, dark);
        // The teeth start above the mouth and the tongue ends below it, so the clip shapes both.
        // The outline is stroked afterwards to cover the cut edges.
        Ink.Clipped(canvas, mouth, () =>
        {
            using var teeth = Ink.Fill(SKColors.White);
            canvas.DrawRect(30, 66, 70, 9, teeth);
            using var tongue = Ink.Fill(new SKColor(255, 90, 110));
            canvas.DrawOval(new SKRect(46, 86, 82, 112), tongue);
        });
        using (var edge = Ink.Stroke(FaceInk, 3f)) canvas.DrawPath(mouth, edge);
        // Tears of laughter.
        using var tear = Ink.Linear(new SKPoint(0, 50), new SKPoint(0, 74), [new SKColor(170, 230, 255), new SKColor(40, 150, 255)]);
        foreach (int side in new[] { -1, 1 })
        {
            float x = 64 + side * 34;
            using var d = new SKPath();
            // Mirrored by side around x 30 and 98, so the fuller curve of each tear faces away
            // from the face.
            d.MoveTo(x - side * 2, 52);
            d.CubicTo(x + side * 8, 60, x + side * 10, 72, x + side * 2, 73);
            d.CubicTo(x - side * 6, 74, x - side * 6, 64, x - side * 2, 52);
            d.Close();
            canvas.DrawPath(d, tear);
        }
    }

    private static void DrawWink(FacePen pen)
    {
        pen.Eye(49, 52);
        pen.ClosedEye(80, 54, true);
        pen.Blush();
        using var s = new SKPath();
        s.MoveTo(42, 78);
        // The right end is at y 72 and the left at 78, which makes the smile lopsided, higher
        // under the closed eye.
        s.CubicTo(52, 94, 78, 94, 88, 72);
        pen.Canvas.DrawPath(s, pen.Line);
    }

    private static void DrawCool(FacePen pen)
    {
        var canvas = pen.Canvas;
        // Both lenses go into one path, so a single fill and a single clip serve the pair. The
        // lenses are opaque and cover the eye area, so no eyes are drawn.
        using var glasses = new SKPath();
        glasses.AddRoundRect(new SKRect(27, 42, 60, 62), 6, 9);
        glasses.AddRoundRect(new SKRect(68, 42, 101, 62), 6, 9);
        using (var lens = Ink.Linear(new SKPoint(0, 42), new SKPoint(0, 62), [new SKColor(60, 60, 80), new SKColor(8, 8, 14)]))
            canvas.DrawPath(glasses, lens);
        using (var bar = Ink.Stroke(new SKColor(15, 15, 22), 4f))
        {
            // One line across the top, from 22 to 106, makes the bridge between the lenses and a
            // stub at each side.
            canvas.DrawLine(22, 45, 106, 45, bar);
        }
        Ink.Clipped(canvas, glasses, () =>
        {
            using var shine = Ink.Stroke(SKColors.White.WithAlpha(140), 3.5f);
            canvas.DrawLine(34, 60, 46, 44, shine);
            canvas.DrawLine(75, 60, 87, 44, shine);
        });
        using var smirk = new SKPath();
        smirk.MoveTo(48, 82);
        smirk.CubicTo(60, 90, 76, 88, 86, 76);
        canvas.DrawPath(smirk, pen.Line);
    }

    private static void DrawSurprised(FacePen pen)
    {
        var canvas = pen.Canvas;
        using var white = Ink.Fill(SKColors.White);
        foreach (float x in new[] { 48f, 80f })
        {
            // Each eye is layered as white, rim, pupil and glint; the glint sits up and left of
            // the pupil and has to come last.
            canvas.DrawOval(new SKRect(x - 9, 44, x + 9, 66), white);
            using var rim = Ink.Stroke(FaceInk, 2.5f);
            canvas.DrawOval(new SKRect(x - 9, 44, x + 9, 66), rim);
            canvas.DrawCircle(x, 56, 5.5f, pen.Dark);
            canvas.DrawCircle(x - 1.5f, 54, 1.6f, pen.Glint);
        }
        using var brow = new SKPath();
        brow.MoveTo(38, 36); brow.QuadTo(47, 29, 57, 34);
        brow.MoveTo(71, 34); brow.QuadTo(81, 29, 90, 36);
        canvas.DrawPath(brow, pen.Thin);
        using (var mouth = Ink.Fill(new SKColor(110, 30, 20))) canvas.DrawOval(new SKRect(54, 76, 74, 100), mouth);
        using (var edge = Ink.Stroke(FaceInk, 3f)) canvas.DrawOval(new SKRect(54, 76, 74, 100), edge);
    }

    private static void DrawTongue(FacePen pen)
    {
        var canvas = pen.Canvas;
        pen.Eye(49, 50);
        pen.ClosedEye(80, 52, true);
        using var tongue = new SKPath();
        tongue.MoveTo(58, 76);
        tongue.LineTo(80, 76);
        tongue.CubicTo(82, 92, 80, 102, 69, 102);
        tongue.CubicTo(58, 102, 56, 92, 58, 76);
        tongue.Close();
        using (var t = Ink.Linear(new SKPoint(0, 76), new SKPoint(0, 102), [new SKColor(255, 110, 130), new SKColor(220, 40, 80)]))
            canvas.DrawPath(tongue, t);
        using (var edge = Ink.Stroke(new SKColor(150, 20, 50), 2.2f)) canvas.DrawPath(tongue, edge);
        using (var mid = Ink.Stroke(new SKColor(170, 20, 60, 170), 2f)) canvas.DrawLine(69, 80, 69, 92, mid);
        // The smile comes after the tongue so that its 6 wide line, about y 77 at the middle,
        // hides the tongue's flat top at y 76.
        pen.Smile(38, 90, 72, 10);
    }

    /// <summary>The face ink's paints on a face's canvas, and the features every face draws with them.</summary>
    private sealed class FacePen(SKCanvas canvas) : IDisposable
    {
        public readonly SKCanvas Canvas = canvas;
        public readonly SKPaint Dark = Ink.Fill(FaceInk);
        public readonly SKPaint Line = Ink.Stroke(FaceInk, 6f);
        public readonly SKPaint Thin = Ink.Stroke(FaceInk, 4.5f);
        public readonly SKPaint Glint = Ink.Fill(SKColors.White.WithAlpha(220));

        public void Eye(float x, float y, float w = 9, float h = 15)
        {
            Canvas.DrawOval(new SKRect(x - w / 2, y - h / 2, x + w / 2, y + h / 2), Dark);
            // The glint sits a quarter of the height above the eye's centre. Eye(49, 52) fills x
            // 44.5 to 53.5 and y 44.5 to 59.5, with the glint at (47.8, 48.25).
            Canvas.DrawCircle(x - 1.2f, y - h / 4, 1.8f, Glint);
        }

        public void ClosedEye(float x, float y, bool up)
        {
            using var e = new SKPath();
            e.MoveTo(x - 8, y + (up ? 3 : -3));
            // When up is true the ends sit at y + 3 and the control point at y - 9, so the arch
            // peaks halfway, at y - 3. When it is false the same shape is flipped into a dip.
            e.QuadTo(x, y + (up ? -9 : 9), x + 8, y + (up ? 3 : -3));
            Canvas.DrawPath(e, Line);
        }

        public void Smile(float left, float right, float y, float depth)
        {
            using var s = new SKPath();
            s.MoveTo(left, y);
            // The curve drops by half of depth at its middle: Smile(40, 88, 74, 26) is lowest at y
            // 87.
            s.QuadTo((left + right) / 2, y + depth, right, y);
            Canvas.DrawPath(s, Line);
        }

        public void Blush()
        {
            foreach (float x in new[] { 34f, 94f })
            {
                // The outer stop keeps the colour but has alpha 0 at the circle's own radius, so
                // the cheek fades out with no hard edge.
                using var b = Ink.Radial(new SKPoint(x, 76), 10, [new SKColor(255, 90, 90, 120), new SKColor(255, 90, 90, 0)]);
                Canvas.DrawCircle(x, 76, 10, b);
            }
        }

        public void Dispose()
        {
            Glint.Dispose();
            Thin.Dispose();
            Line.Dispose();
            Dark.Dispose();
        }
    }

    private static void DrawCloud(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 255, 255, 150), 5, () =>
    {
        // The parts are merged into one outline so that a single gradient and clip span the whole
        // cloud; separate fills would show seams.
        using var cloud = new SKPath();
        (float X, float Y, float R)[] puffs = [(38, 74, 20), (60, 58, 26), (85, 62, 21), (102, 78, 14)];
        foreach (var (x, y, r) in puffs)
        {
            using var puff = Ink.Circle(x, y, r);
            using var merged = cloud.Op(puff, SKPathOp.Union);
            // Op gives null when the merge fails, and the cloud then keeps the shape it had. The
            // result is copied into cloud because merged is disposed at the end of each pass.
            if (merged is not null) { cloud.Reset(); cloud.AddPath(merged); }
        }
        using (var basePath = new SKPath())
        {
            // Its bottom at y 94 is as low as the lowest puff, which gives the cloud a flat base.
            basePath.AddRoundRect(new SKRect(20, 70, 114, 94), 12, 12);
            using var merged = cloud.Op(basePath, SKPathOp.Union);
            if (merged is not null) { cloud.Reset(); cloud.AddPath(merged); }
        }
        using (var p = Ink.Linear(new SKPoint(0, 34), new SKPoint(0, 94), [SKColors.White, new SKColor(244, 246, 250), new SKColor(196, 204, 218)], [0f, 0.55f, 1f]))
            canvas.DrawPath(cloud, p);
        Ink.Clipped(canvas, cloud, () =>
        {
            Ink.Spot(canvas, new SKPoint(56, 48), 18, 255);
            Ink.Spot(canvas, new SKPoint(82, 54), 12, 200);
        });
    });

    private static void DrawVirus(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 255, 255, 120), 4, () =>
    {
        var c = new SKPoint(64, 64);
        const int spikes = 12;
        using (var stalk = Ink.Stroke(new SKColor(190, 192, 200), 5f))
        using (var knob = Ink.Fill(SKColors.White))
        {
            for (int i = 0; i < spikes; i++)
            {
                float a = i * MathF.Tau / spikes + 0.2f;
                float cos = MathF.Cos(a), sin = MathF.Sin(a);
                // Stalks start at 28, inside the core's radius of 32, so the core painted later
                // covers their roots. They end at 46, under the knob centred at 47.
                canvas.DrawLine(c.X + 28 * cos, c.Y + 28 * sin, c.X + 46 * cos, c.Y + 46 * sin, stalk);
                var k = new SKPoint(c.X + 47 * cos, c.Y + 47 * sin);
                // The gradient is fixed in canvas coordinates, so the shared paint needs a new
                // shader for each knob, or the light would stay at the first one.
                knob.Shader = SKShader.CreateRadialGradient(new SKPoint(k.X - 2, k.Y - 2), 9,
                    [SKColors.White, new SKColor(215, 218, 226), new SKColor(160, 164, 176)], [0f, 0.5f, 1f], SKShaderTileMode.Clamp);
                canvas.DrawCircle(k, 7.5f, knob);
            }
        }
        using (var core = Ink.Radial(new SKPoint(54, 52), 50, [SKColors.White, new SKColor(226, 228, 234), new SKColor(150, 154, 166)], [0f, 0.5f, 1f]))
            canvas.DrawCircle(c, 32, core);
        // Pits on the surface.
        using var pit = Ink.Fill(new SKColor(120, 124, 138, 110));
        (float X, float Y, float R)[] pits = [(52, 56, 5), (74, 52, 4), (66, 74, 6), (82, 70, 3.5f), (48, 76, 3.5f), (62, 42, 3)];
        foreach (var (x, y, r) in pits) canvas.DrawCircle(x, y, r, pit);
        Ink.Spot(canvas, new SKPoint(54, 50), 12, 230);
    });

    private static void DrawDanger(SKCanvas canvas) => Ink.Glowing(canvas, new SKColor(255, 140, 20, 210), 5, () =>
    {
        // Rounds the corners of both triangles when they are painted; the paths themselves keep
        // sharp points. The yellow one lies inside the black one, which leaves a dark border.
        using var corner = SKPathEffect.CreateCorner(10);
        using var outer = new SKPath();
        outer.MoveTo(64, 14);
        outer.LineTo(114, 106);
        outer.LineTo(14, 106);
        outer.Close();
        using (var black = Ink.Fill(new SKColor(22, 20, 18))) { black.PathEffect = corner; canvas.DrawPath(outer, black); }
        using var inner = new SKPath();
        inner.MoveTo(64, 29);
        inner.LineTo(102, 99);
        inner.LineTo(26, 99);
        inner.Close();
        using (var yellow = Ink.Linear(new SKPoint(0, 29), new SKPoint(0, 99), [new SKColor(255, 236, 90), new SKColor(255, 196, 0)]))
        {
            yellow.PathEffect = corner;
            canvas.DrawPath(inner, yellow);
        }
        using var mark = Ink.Fill(new SKColor(22, 20, 18));
        using var bar = new SKPath();
        bar.MoveTo(58, 48);
        bar.LineTo(70, 48);
        bar.LineTo(67, 79);
        bar.LineTo(61, 79);
        bar.Close();
        // The bar is only 12 wide at the top and 6 at the bottom, so it gets its own smaller
        // corner radius instead of the triangles' 10.
        using (var round = Ink.Fill(new SKColor(22, 20, 18))) { round.PathEffect = SKPathEffect.CreateCorner(3); canvas.DrawPath(bar, round); }
        canvas.DrawCircle(64, 89, 5.5f, mark);
        using var shine = Ink.Stroke(new SKColor(255, 255, 255, 90), 2.5f);
        // Follows the left edge of the yellow triangle, staying within about one unit of it.
        canvas.DrawLine(60, 36, 38, 78, shine);
    }, 90);

    /// <summary>
    /// Paints its own halo instead of going through Ink.Glowing. The halo fades to alpha 0 at
    /// radius 63, the same as its circle, so no rim shows.
    /// </summary>
    private static void DrawChunk(SKCanvas canvas)
    {
        var c = new SKPoint(64, 64);
        using (var glow = Ink.Radial(c, 63,
                   [new SKColor(255, 210, 120, 210), new SKColor(255, 150, 60, 110), new SKColor(255, 100, 30, 36), new SKColor(255, 80, 20, 0)],
                   [0.2f, 0.42f, 0.7f, 1f]))
            canvas.DrawCircle(c, 63, glow);
        using (var core = Ink.Radial(new SKPoint(60, 59), 26,
                   [SKColors.White, new SKColor(255, 250, 220), new SKColor(255, 210, 120)], [0f, 0.55f, 1f]))
        {
            // A slight blur softens the core's edge so that it blends into the halo instead of
            // ending in a sharp circle.
            core.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 1.2f);
            canvas.DrawCircle(c, 24, core);
        }
        Ink.Spot(canvas, new SKPoint(57, 56), 9, 255);
    }
}
