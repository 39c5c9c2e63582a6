/*
 * Draws the pictures of the menus, HUD and radar in code and keeps them as sprites in get-only
 * properties. Reading Shared for the first time builds the one instance, whose constructor passes
 * a size and a draw method for each picture to Picture, or to Chip for a round button that frames
 * an icon. The draw methods paint with fixed pixel coordinates, so each depends on the size the
 * constructor gives it, and later strokes cover earlier ones. The theme chips copy pixels out of
 * GameArt, which is why GameArt.Shared has to be available when this instance is built. The static
 * colours and VignetteShade can be read without building any picture.
 */
using System.Numerics;
using SkiaSharp;
using Zorlan.Engine;

namespace Zorlan.Game.Art;

/// <summary>The pictures of the screens: the title, the bars and backdrop, badges, status dots and the menu buttons.</summary>
public sealed class ScreenArt
{
    /// <summary>
    /// The lambda runs at the first read of Value, not during static initialisation. That is why
    /// this field may stand above the colours that the constructor's drawing needs, although static
    /// fields are set from top to bottom. ExecutionAndPublication lets one thread build while
    /// others wait for the same instance. An exception from the constructor is kept and thrown
    /// again at later reads.
    /// </summary>
    private static readonly Lazy<ScreenArt> SharedArt = new(() => new ScreenArt(GameArt.Shared), LazyThreadSafetyMode.ExecutionAndPublication);

    // The game's palette: a deep night blue with a lime-to-teal accent.
    public static readonly SKColor Night = new(11, 15, 26);
    public static readonly SKColor Lime = new(178, 255, 89);
    public static readonly SKColor Teal = new(0, 200, 190);
    /// <summary>
    /// Middle tone of the third badge and of the trophy, and the colour of the trophy's handles, so
    /// a change here shows in both pictures.
    /// </summary>
    public static readonly SKColor Gold = new(255, 205, 64);

    /// <summary>
    /// Read by DrawTitle, which is an instance method for that reason. The constructor sets it
    /// before it asks for the title picture.
    /// </summary>
    private readonly SKTypeface _bold;

    /// <summary>The vignette as a shade: clear to 55 % of the way out, then darker to the edge, held past it.</summary>
    public static readonly RadialShade VignetteShade = new(
        Color.FromBytes(Night.Red, Night.Green, Night.Blue), new Vector2(0.5f, 0.5f), 370f / 640f,
        [(0f, 0f), (0.55f, 0f), (0.85f, 110 / 255f), (1f, 220 / 255f)]);

    /// <summary>
    /// The first caller pays for building the whole set; later reads return the same instance.
    /// </summary>
    public static ScreenArt Shared => SharedArt.Value;

    /// <summary>
    /// The font comes first because the title needs it. After that the pictures do not depend on
    /// one another, so their order is free.
    /// </summary>
    private ScreenArt(GameArt art)
    {
        string bold = Path.Combine(TextRenderer.FindFontFolder(), "DejaVuSans-Bold.ttf");
        // Without the font file the title falls back to the platform's default typeface. It still
        // comes out centred, because DrawTitle measures the text instead of assuming a width.
        _bold = File.Exists(bold) ? SKTypeface.FromFile(bold) : SKTypeface.Default;

        // Width and height must agree with the numbers inside the draw method: DrawTitle centres
        // its text in 1320, DrawVignette fills 640 × 360, and so on. Changing a size here alone
        // leaves the drawing off centre or cut off.
        Title = Picture(1320, 440, DrawTitle, "title");
        Vignette = Picture(640, 360, DrawVignette, "vignette");
        // Eight pixels of width are enough because the bands change from top to bottom and not
        // sideways, so they can be stretched to any width.
        BandTop = Picture(8, 128, c => DrawBand(c, top: true), "band-top");
        BandBottom = Picture(8, 128, c => DrawBand(c, top: false), "band-bottom");
        // The two numbers are the alpha at the top and at the bottom of the card: 200 to 215 of
        // 255 is about 78 to 84 % opaque, while the 250 to 252 of the solid card is 98 to 99 %.
        Card = Picture(512, 256, c => DrawCard(c, 200, 215), "card");
        SolidCard = Picture(512, 256, c => DrawCard(c, 250, 252), "card-solid");
        // The array index is the stage given to DrawBadge, while the picture names count from one:
        // Badges[0] is "badge-1".
        Badges =
        [
            Picture(128, 128, c => DrawBadge(c, 0), "badge-1"),
            Picture(128, 128, c => DrawBadge(c, 1), "badge-2"),
            Picture(128, 128, c => DrawBadge(c, 2), "badge-3"),
        ];
        Online = Picture(64, 64, c => DrawStatus(c, true), "online");
        Offline = Picture(64, 64, c => DrawStatus(c, false), "offline");
        Stale = Picture(64, 64, DrawStale, "stale");
        // The fruit, candy and emoji chips show the first picture of their set, so each of those
        // sets needs at least one entry.
        ThemeFruits = Chip(c => Icon(c, art, art.Fruits[0]), "theme-fruits");
        // The cloud alone is given a tint, which Icon multiplies into its pixels; a white pixel
        // becomes exactly this blue.
        ThemeCloudy = Chip(c => Icon(c, art, art.Cloud, new SKColor(120, 200, 255)), "theme-cloudy");
        ThemeCandy = Chip(c => Icon(c, art, art.Candy[0]), "theme-candy");
        ThemeEmoji = Chip(c => Icon(c, art, art.Emoji[0]), "theme-emoji");
        ThemeDanger = Chip(c => Icon(c, art, art.Danger), "theme-danger");
        Finger = Chip(DrawFinger, "mode-finger");
        Joystick = Chip(DrawJoystickIcon, "mode-joystick");
        Pointer = Chip(DrawPointerIcon, "mode-pointer");
        // Same size as a chip, as the focus pill is the same size as the play button. Drawn at the
        // same centre and scale, the focus lands on the edge of the button beneath it.
        FocusRing = Picture(192, 192, DrawFocusRing, "focus-ring");
        FocusPill = Picture(600, 192, DrawFocusPill, "focus-pill");
        Sound = Chip(DrawSpeaker, "switch-sound");
        Music = Chip(DrawNote, "switch-music");
        Live = Chip(DrawLive, "switch-live");
        Gear = Chip(DrawGear, "button-settings");
        Skins = Chip(DrawSkinsIcon, "button-skins");
        Share = Chip(DrawShareIcon, "button-share");
        Rank = Chip(DrawTrophy, "button-rank");
        Play = Picture(600, 192, DrawPlay, "button-play");
        ArrowLeft = Chip(c => DrawArrow(c, -1), "arrow-left");
        ArrowRight = Chip(c => DrawArrow(c, 1), "arrow-right");
        Field = Picture(512, 96, DrawField, "field");
        CardButton = Picture(512, 112, DrawCardButton, "card-button");
        Radar = Picture(256, 256, DrawRadar, "radar");
        RadarDot = Picture(32, 32, DrawRadarDot, "radar-dot");
    }

    /// <summary>The game's name, drawn for a 660 × 220 place at its resting scale (twice that in pixels).</summary>
    public Sprite Title { get; }
    /// <summary>The backdrop over the arena: clear in the middle, darker toward the edges.</summary>
    public Sprite Vignette { get; }
    /// <summary>
    /// Densest along its top edge and clear at the bottom; BandBottom is the mirror image.
    /// </summary>
    public Sprite BandTop { get; }
    public Sprite BandBottom { get; }
    /// <summary>A dark glassy card behind the menu choices and the scoreboard.</summary>
    public Sprite Card { get; }
    /// <summary>The same card, all but opaque: a card over the screens, which must not show what lies under it.</summary>
    public Sprite SolidCard { get; }
    /// <summary>The HUD badges: a score under 10, from 10, from 100.</summary>
    public Sprite[] Badges { get; }
    public Sprite Online { get; }
    public Sprite Offline { get; }
    /// <summary>A wide button of the pause and quit cards, with room for its caption.</summary>
    public Sprite CardButton { get; }
    /// <summary>An online peer not heard from since the server went away: a dim amber dot without the glow.</summary>
    public Sprite Stale { get; }
    public Sprite ThemeFruits { get; }
    public Sprite ThemeCloudy { get; }
    public Sprite ThemeCandy { get; }
    public Sprite ThemeEmoji { get; }
    public Sprite ThemeDanger { get; }
    public Sprite Finger { get; }
    public Sprite Joystick { get; }
    /// <summary>The pointer steering mode: a snake turning toward the mouse pointer.</summary>
    public Sprite Pointer { get; }
    /// <summary>The focus drawn around a round button chosen with the keys or a gamepad, and around the play button.</summary>
    public Sprite FocusRing { get; }
    public Sprite FocusPill { get; }
    public Sprite Sound { get; }
    public Sprite Music { get; }
    public Sprite Live { get; }
    public Sprite Gear { get; }
    public Sprite Skins { get; }
    public Sprite Share { get; }
    public Sprite Rank { get; }
    public Sprite Play { get; }
    public Sprite ArrowLeft { get; }
    public Sprite ArrowRight { get; }
    public Sprite Field { get; }
    /// <summary>The radar's face: a dark glassy disc with a light rim and faint rings of distance.</summary>
    public Sprite Radar { get; }
    /// <summary>A soft white dot, tinted for what the radar shows.</summary>
    public Sprite RadarDot { get; }

    /// <summary>
    /// Finds the pictures by reflection over the public properties, so a new picture is listed as
    /// soon as it has one, and a field would be missed. Shared is a public property too, but its
    /// value is neither a sprite nor an array of sprites and is passed over. Callers should not
    /// count on the order, which reflection does not promise.
    /// </summary>
    public IEnumerable<(string Name, Sprite Sprite)> All()
    {
        foreach (var p in typeof(ScreenArt).GetProperties())
        {
            // An array gives one entry for each element, named by property and index, as in
            // "Badges[0]" to "Badges[2]". These are property names, not the names the textures
            // were made with.
            if (p.GetValue(this) is Sprite s) yield return (p.Name, s);
            else if (p.GetValue(this) is Sprite[] list)
                for (int i = 0; i < list.Length; i++) yield return ($"{p.Name}[{i}]", list[i]);
        }
    }

    /// <summary>
    /// The one way from a draw method to a sprite. The height and the name go to both the texture
    /// and the sprite from the same arguments, so the two cannot differ.
    /// </summary>
    private static Sprite Picture(int w, int h, Action<SKCanvas> draw, string name) =>
        new(Texture.Draw(w, h, draw, name), h, new Vector2(0.5f, 0.5f), name);

    /// <summary>A round button, 192 px: a dark glassy disc with a light rim and an icon drawn in its middle 128 px.</summary>
    private static Sprite Chip(Action<SKCanvas> icon, string name) => Picture(192, 192, c =>
    {
        // The disc's radius of 84 reaches to 180 of 192, which leaves 12 px on each side for the
        // shadow.
        var centre = new SKPoint(96, 96);
        using (var shadow = SKImageFilter.CreateDropShadow(0, 4, 5, 5, new SKColor(0, 0, 0, 110)))
        using (var fill = Ink.Radial(new SKPoint(80, 64), 120, [new SKColor(52, 64, 96, 235), new SKColor(26, 33, 54, 235), new SKColor(16, 21, 36, 235)], [0f, 0.6f, 1f]))
        {
            // As an image filter, the shadow is painted by the same DrawCircle call as the disc,
            // beneath it. The gradient's centre at (80, 64) lies up and left of the disc's own,
            // which makes the light seem to come from there.
            fill.ImageFilter = shadow;
            c.DrawCircle(centre, 84, fill);
        }
        // A stroke of 4 at radius 83 covers 81 to 85, so it lies over the disc's edge at 84.
        using (var rim = Ink.Stroke(new SKColor(255, 255, 255, 120), 4f)) c.DrawCircle(centre, 83, rim);
        Ink.Gloss(c, new SKRect(40, 20, 152, 90), 36);
        // Icons draw in a 128 px square of their own. The shift is (192 − 128) / 2 = 32, which
        // puts their middle (64, 64) on the disc's centre (96, 96). Nothing clips them, so an icon
        // has to keep to its square by itself.
        c.Save();
        c.Translate(32, 32);
        icon(c);
        c.Restore();
    }, name);

    /// <summary>A food picture of the arena, drawn afresh in the middle of a chip.</summary>
    private static void Icon(SKCanvas c, GameArt art, Sprite food, SKColor? tint = null)
    {
        var t = food.Texture;
        // The format has to match the bytes in the texture: four per pixel, red first, with
        // colours not multiplied by alpha. Declared as premultiplied, half-clear edges would come
        // out in wrong shades.
        var info = new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bmp = new SKBitmap(info);
        // Copies the pixels into the bitmap's own memory, so tinting and scaling leave the arena's
        // texture as it was. Marshal.Copy does not know how large the target is; the pixel array
        // must hold exactly width × height × 4 bytes.
        System.Runtime.InteropServices.Marshal.Copy(t.Pixels, 0, bmp.GetPixels(), t.Pixels.Length);
        using var img = SKImage.FromBitmap(bmp);
        using var paint = new SKPaint { IsAntialias = true };
        // Modulate multiplies channel by channel: a grey of 128 under the tint (120, 200, 255)
        // becomes about (60, 100, 128). Dark details stay dark, and without a tint the picture
        // keeps its own colours.
        if (tint is { } colour) paint.ColorFilter = SKColorFilter.CreateBlendMode(colour, SKBlendMode.Modulate);
        // The target is a square of 116 px whatever the source's shape, so a food picture must be
        // square to keep its proportions. Mipmaps are asked for to smooth a larger picture as it
        // shrinks.
        c.DrawImage(img, new SKRect(6, 6, 122, 122), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
    }

    /// <summary>
    /// Zero, the default, gives a filling paint and a positive width gives a stroking one. Each
    /// call makes a new paint that the caller has to dispose, and may therefore change freely.
    /// </summary>
    private static SKPaint White(float stroke = 0)
    {
        var p = stroke > 0 ? Ink.Stroke(SKColors.White, stroke) : Ink.Fill(SKColors.White);
        return p;
    }

    /// <summary>
    /// Paints from back to front: the snake first, then the letters as shadow, outline, face and
    /// gloss. The four text layers share one font, start and baseline (the shadow is shifted from
    /// them), so moving the name means changing x or baseline and not the single calls.
    /// </summary>
    private void DrawTitle(SKCanvas c)
    {
        const string name = "ZORLAN";
        using var font = new SKFont(_bold, 236) { Embolden = false, Edging = SKFontEdging.Antialias };
        float width = font.MeasureText(name);
        // Centres the measured text: a width of 1000 would start at 160. The outline reaches 11 px
        // below the baseline, to 281, and the snake's body rises to 335 − 28 − 23 = 284 at its
        // highest, so flat-footed letters just clear it.
        float x = (1320 - width) / 2, baseline = 270;

        // The snake that underlines the name: a wave of scales from the left, with a head on the right.
        using (var body = new SKPath())
        {
            // Sixty short lines stand in for the curve, 61 points counting both ends.
            for (int i = 0; i <= 60; i++)
            {
                float t = i / 60f;
                // t runs from 0 to 1, so x goes from 170 to 1150, the same ends as the tube's
                // gradient below. The angle reaches 3.2 π, which is 1.6 full waves of 28 px up and
                // down.
                float px = 170 + t * 980, py = 335 + 28 * MathF.Sin(t * MathF.PI * 3.2f);
                if (i == 0) body.MoveTo(px, py); else body.LineTo(px, py);
            }
            // Wider than the 46 px tube by 6 px on each side, so a soft dark edge shows around the
            // body.
            using var under = Ink.Stroke(new SKColor(0, 0, 0, 120), 58f);
            under.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8);
            c.DrawPath(body, under);
            using var tube = Ink.Stroke(new SKColor(40, 160, 90), 46f);
            // A shader takes the place of the paint's colour, so the green given to the stroke
            // does not show. The run ends in Lime where the head, itself mostly Lime, takes over.
            tube.Shader = SKShader.CreateLinearGradient(new SKPoint(170, 0), new SKPoint(1150, 0), [Teal, Lime], SKShaderTileMode.Clamp);
            c.DrawPath(body, tube);
            using var sheen = Ink.Stroke(new SKColor(255, 255, 255, 70), 12f);
            c.Save();
            // Lifts the same path by 11 px. On level stretches the 12 px sheen then lies 5 to 17
            // px above the middle line, inside the tube's half width of 23.
            c.Translate(0, -11);
            c.DrawPath(body, sheen);
            c.Restore();
            // Scales: darker rings along the tube.
            using var ring = Ink.Stroke(new SKColor(0, 60, 40, 70), 3f);
            // Measuring along the path keeps the scales evenly spaced on slopes, where equal steps
            // in x would spread them apart.
            using var measure = new SKPathMeasure(body);
            // Steps of 34 leave about a pixel between rings that are 33 px across with their
            // stroke. The loop stops 40 px short of the end, where the head covers the body.
            for (float d = 30; d < measure.Length - 40; d += 34)
                if (measure.GetPosition(d, out var at)) c.DrawCircle(at, 15, ring);
            // Repeats the wave's formula for t = 1, about y = 318.5, so the head meets the end of
            // the body. A change to the wave above has to be made here too.
            var head = new SKPoint(1165, 335 + 28 * MathF.Sin(MathF.PI * 3.2f));
            using (var hp = Ink.Radial(new SKPoint(head.X - 8, head.Y - 10), 44, [new SKColor(220, 255, 160), Lime, new SKColor(120, 200, 60)], [0, 0.5f, 1]))
                c.DrawOval(new SKRect(head.X - 40, head.Y - 32, head.X + 44, head.Y + 32), hp);
            using var eye = Ink.Fill(SKColors.White);
            using var pupil = Ink.Fill(Night);
            // The eyes sit on either side of the middle line, as on a head seen from above, with
            // pupils 3 px further right to look ahead.
            foreach (float dy in new[] { -13f, 13f })
            {
                c.DrawCircle(head.X + 16, head.Y + dy, 10, eye);
                c.DrawCircle(head.X + 19, head.Y + dy, 5, pupil);
            }
            using var tongue = Ink.Stroke(new SKColor(255, 70, 90), 5f);
            using var tp = new SKPath();
            tp.MoveTo(head.X + 42, head.Y);
            tp.LineTo(head.X + 62, head.Y);
            tp.LineTo(head.X + 72, head.Y - 9);
            // Starts a second stroke back at the fork, giving the tongue its other tip.
            tp.MoveTo(head.X + 62, head.Y);
            tp.LineTo(head.X + 72, head.Y + 9);
            c.DrawPath(tp, tongue);
        }

        // The name: a dark outline and shadow under a lime-to-teal face with a glossy top.
        using (var shadow = Ink.Fill(new SKColor(0, 0, 0, 150)))
        {
            shadow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10);
            c.DrawText(name, x + 6, baseline + 12, font, shadow);
        }
        // The stroke is centred on the edge of the letters, so 11 of its 22 px show outside; the
        // face painted next covers the inner half.
        using (var outline = Ink.Stroke(new SKColor(8, 24, 20), 22f))
            c.DrawText(name, x, baseline, font, outline);
        using (var face = new SKPaint { IsAntialias = true })
        {
            face.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - 180), new SKPoint(0, baseline + 10),
                [new SKColor(235, 255, 190), Lime, Teal], [0f, 0.45f, 1f], SKShaderTileMode.Clamp);
            c.DrawText(name, x, baseline, font, face);
        }
        using (var gloss = new SKPaint { IsAntialias = true })
        {
            gloss.Shader = SKShader.CreateLinearGradient(new SKPoint(0, baseline - 175), new SKPoint(0, baseline - 90),
                [new SKColor(255, 255, 255, 150), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp);
            c.Save();
            // The gloss fades from y = 95 to nothing at 180, and the clip cuts at 178. Only about
            // 4 of 255 alpha is left there, so no hard line shows across the letters.
            c.ClipRect(new SKRect(0, 0, 1320, baseline - 92));
            c.DrawText(name, x, baseline, font, gloss);
            c.Restore();
        }
    }

    private static void DrawVignette(SKCanvas c)
    {
        // Takes its stops from VignetteShade so that the picture and the shade stay alike. The
        // centre and the radius of 370 are repeated here in pixels, where the shade has them as
        // 0.5 and 370 / 640, and must be changed together.
        var stops = VignetteShade.Stops;
        // Rounding brings 110 / 255 back to 110, where a plain cast could drop to 109. The corners
        // lie 367 px out, almost at the last stop. The middle of the left and right edges is at
        // 0.86, an alpha of about 121, while the middle of the top and bottom edges is at 0.49 and
        // stays clear.
        using var p = Ink.Radial(new SKPoint(320, 180), 370,
            stops.Select(s => Night.WithAlpha((byte)MathF.Round(s.Alpha * 255))).ToArray(), stops.Select(s => s.At).ToArray());
        c.DrawRect(new SKRect(0, 0, 640, 360), p);
    }

    private static void DrawBand(SKCanvas c, bool top)
    {
        // The clear end keeps Night's colour and changes the alpha alone, so the fade does not
        // shift in hue.
        SKColor solid = Night.WithAlpha(215), clear = Night.WithAlpha(0);
        // The top band holds its full alpha down to 0.7 × 128, about 90 px, and fades over the
        // last 38. The bottom band uses the mirrored stops and fades in over its first 38.
        using var p = Ink.Linear(new SKPoint(0, 0), new SKPoint(0, 128), top ? [solid, solid, clear] : [clear, solid, solid], top ? [0f, 0.7f, 1f] : [0f, 0.3f, 1f]);
        c.DrawRect(new SKRect(0, 0, 8, 128), p);
    }

    private static void DrawRadar(SKCanvas c)
    {
        var centre = new SKPoint(128, 128);
        using (var fill = Ink.Radial(centre, 124, [new SKColor(30, 40, 66, 150), new SKColor(14, 19, 34, 205)], [0f, 1f]))
            c.DrawCircle(centre, 122, fill);
        using (var ring = Ink.Stroke(Teal.WithAlpha(40), 2f))
        {
            // The rings at 41 and 81 divide the disc's radius of 122 into thirds. The cross lines
            // end 118 px from the centre, just inside the rim, which covers 119 to 123.
            c.DrawCircle(centre, 81, ring);
            c.DrawCircle(centre, 41, ring);
            c.DrawLine(128, 10, 128, 246, ring);
            c.DrawLine(10, 128, 246, 128, ring);
        }
        using var rim = Ink.Stroke(new SKColor(255, 255, 255, 70), 4f);
        c.DrawCircle(centre, 121, rim);
    }

    private static void DrawRadarDot(SKCanvas c)
    {
        // Solid to 0.45 × 16, about 7 px, then fading to nothing exactly at the picture's edge.
        // The outer stop is clear white, not clear black, so a tint keeps its shade in the soft
        // part.
        using var dot = Ink.Radial(new SKPoint(16, 16), 16, [SKColors.White, SKColors.White, SKColors.White.WithAlpha(0)], [0f, 0.45f, 1f]);
        c.DrawCircle(16, 16, 16, dot);
    }

    private static void DrawCard(SKCanvas c, byte topAlpha, byte bottomAlpha)
    {
        // The 6 px margin leaves room for the outer half of the rim, which is centred on this same
        // edge.
        var r = new SKRect(6, 6, 506, 250);
        using (var fill = Ink.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(30, 40, 66, topAlpha), new SKColor(14, 19, 34, bottomAlpha)]))
            c.DrawRoundRect(r, 34, 34, fill);
        using var rim = Ink.Stroke(new SKColor(255, 255, 255, 46), 3f);
        c.DrawRoundRect(r, 34, 34, rim);
    }

    private static void DrawBadge(SKCanvas c, int stage)
    {
        // Light, middle and dark tone of the metal. The middle one also colours the glow and the
        // dark one the rim. Any stage other than 0 and 1 gets gold.
        SKColor[] metal = stage switch
        {
            0 => [new SKColor(255, 214, 170), new SKColor(205, 127, 50), new SKColor(120, 70, 30)],
            1 => [new SKColor(255, 255, 255), new SKColor(192, 200, 214), new SKColor(110, 118, 138)],
            _ => [new SKColor(255, 250, 200), Gold, new SKColor(170, 110, 10)],
        };
        var centre = new SKPoint(64, 64);
        Ink.Glowing(c, metal[1].WithAlpha(170), 4, () =>
        {
            // The light centre sits up and left at (52, 44). The far edge of the disc is about 75
            // px from it, so the gradient of 80 comes close to its darkest tone at the lower
            // right.
            using (var disc = Ink.Radial(new SKPoint(52, 44), 80, metal, [0f, 0.55f, 1f])) c.DrawCircle(centre, 52, disc);
            using (var rim = Ink.Stroke(metal[2], 5f)) c.DrawCircle(centre, 50, rim);
            using var star = Ink.Star(centre, 30, 13, 5);
            using (var fill = Ink.Fill(SKColors.White.WithAlpha(235))) c.DrawPath(star, fill);
            // The extras add up: stage 0 has the star alone, stage 1 gains two dots, and stage 2
            // has the dots and a crown.
            if (stage >= 1)
            {
                using var small = Ink.Fill(SKColors.White.WithAlpha(200));
                c.DrawCircle(26, 64, 5, small);
                c.DrawCircle(102, 64, 5, small);
            }
            if (stage >= 2)
            {
                using var crown = new SKPath();
                crown.MoveTo(40, 22); crown.LineTo(46, 6); crown.LineTo(56, 16); crown.LineTo(64, 2);
                crown.LineTo(72, 16); crown.LineTo(82, 6); crown.LineTo(88, 22); crown.Close();
                using var cp = Ink.Fill(new SKColor(255, 240, 160));
                c.DrawPath(crown, cp);
            }
            // Comes last so that the shine lies over the star and the foot of the crown as well.
            Ink.Gloss(c, new SKRect(28, 16, 100, 60), 90);
        });
    }

    private static void DrawStatus(SKCanvas c, bool online)
    {
        var centre = new SKPoint(32, 32);
        // The two states differ in shape as well as colour, a filled dot with a halo against a
        // hollow ring. They look about equally large: the dot has a radius of 14, and the ring
        // reaches 12 + 2.5 = 14.5.
        if (online)
        {
            Ink.Halo(c, centre, 12, 30, new SKColor(90, 255, 140, 150));
            using var dot = Ink.Radial(new SKPoint(28, 27), 18, [new SKColor(220, 255, 220), new SKColor(60, 220, 110), new SKColor(20, 150, 70)], [0f, 0.5f, 1f]);
            c.DrawCircle(centre, 14, dot);
        }
        else
        {
            using var ring = Ink.Stroke(new SKColor(170, 178, 196, 220), 5f);
            c.DrawCircle(centre, 12, ring);
        }
    }

    private static void DrawStale(SKCanvas c)
    {
        using var dot = Ink.Radial(new SKPoint(28, 27), 16, [new SKColor(240, 220, 170), new SKColor(190, 150, 70), new SKColor(120, 95, 45)], [0f, 0.5f, 1f]);
        c.DrawCircle(new SKPoint(32, 32), 12, dot);
        using var ring = Ink.Stroke(new SKColor(90, 70, 35, 200), 2f);
        c.DrawCircle(new SKPoint(32, 32), 12, ring);
    }

    private static void DrawFinger(SKCanvas c)
    {
        // A hand pointing up with its index finger, and a ring where it touches.
        using var touch = Ink.Stroke(new SKColor(178, 255, 89, 200), 4f);
        c.DrawCircle(64, 20, 14, touch);
        // The parts overlap in one path. They all run in the same direction under the default
        // winding rule, so they merge into one white shape; an even-odd fill would punch holes
        // where they cross.
        using var hand = new SKPath();
        hand.AddRoundRect(new SKRect(54, 18, 74, 80), 10, 10);
        hand.AddRoundRect(new SKRect(38, 58, 92, 112), 16, 16);
        hand.AddRoundRect(new SKRect(74, 50, 90, 80), 8, 8);
        hand.AddRoundRect(new SKRect(88, 56, 102, 84), 7, 7);
        hand.AddRoundRect(new SKRect(30, 66, 46, 96), 8, 8);
        using var fill = White();
        c.DrawPath(hand, fill);
    }

    private static void DrawJoystickIcon(SKCanvas c)
    {
        using var ring = Ink.Stroke(SKColors.White.WithAlpha(220), 6f);
        c.DrawCircle(64, 64, 44, ring);
        using var knob = Ink.Radial(new SKPoint(58, 56), 30, [SKColors.White, new SKColor(200, 210, 230)]);
        c.DrawCircle(64, 64, 22, knob);
        using var arrow = White();
        for (int i = 0; i < 4; i++)
        {
            c.Save();
            // One upward triangle is turned about the centre to give up, right, down and left.
            // Restore undoes each turn, so every angle counts from upright. The tip at y = 10
            // stands 7 px outside the ring, whose outer edge is at 17.
            c.RotateDegrees(i * 90, 64, 64);
            using var p = new SKPath();
            p.MoveTo(64, 10); p.LineTo(74, 22); p.LineTo(54, 22); p.Close();
            c.DrawPath(p, arrow);
            c.Restore();
        }
    }

    private static void DrawPointerIcon(SKCanvas c)
    {
        // A mouse pointer, and a snake below it bending up to follow it without a button held.
        using var body = new SKPath();
        body.MoveTo(12, 114);
        body.CubicTo(42, 118, 30, 76, 50, 66);
        using (var stroke = Ink.Stroke(new SKColor(178, 255, 89, 240), 15f)) c.DrawPath(body, stroke);
        // The disc covers the end of the body stroke at (50, 66), so the two read as one snake.
        using (var head = Ink.Fill(new SKColor(178, 255, 89))) c.DrawCircle(54, 62, 13, head);
        using (var eye = Ink.Fill(new SKColor(20, 26, 44))) c.DrawCircle(58, 57, 4f, eye);
        using var arrow = new SKPath();
        // x and y place the arrow's tip and k scales its outline. With these values it reaches to
        // about (119, 83), inside the icon's 128 px; a larger k has to be checked against that.
        float x = 70, y = 8, k = 1.25f;
        arrow.MoveTo(x, y); arrow.LineTo(x, y + 52 * k); arrow.LineTo(x + 13 * k, y + 40 * k); arrow.LineTo(x + 22 * k, y + 60 * k);
        arrow.LineTo(x + 31 * k, y + 56 * k); arrow.LineTo(x + 22 * k, y + 37 * k); arrow.LineTo(x + 39 * k, y + 37 * k); arrow.Close();
        using (var fill = White()) c.DrawPath(arrow, fill);
        using var outline = Ink.Stroke(new SKColor(20, 26, 44, 230), 3.5f);
        // Round joins keep the outline from running out into a long spike at the sharp tip.
        outline.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(arrow, outline);
    }

    private static void DrawFocusRing(SKCanvas c)
    {
        var centre = new SKPoint(96, 96);
        using (var glow = Ink.Stroke(Lime.WithAlpha(110), 14f))
        {
            // The wide, faint stroke is blurred into a glow, and the plain ring goes over it to
            // keep a crisp edge. That ring covers 82.5 to 89.5 px from the centre and so overlaps
            // the chip's rim.
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
            c.DrawCircle(centre, 86, glow);
        }
        using var ring = Ink.Stroke(Lime, 7f);
        c.DrawCircle(centre, 86, ring);
    }

    private static void DrawFocusPill(SKCanvas c)
    {
        // Lies 2 px outside the play button's shape at the top and sides and 8 px below it,
        // towards its shadow. The corner radius of 88 is half the height of 176, which makes the
        // ends half circles.
        var r = new SKRect(8, 8, 592, 184);
        using (var glow = Ink.Stroke(Lime.WithAlpha(110), 14f))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 5f);
            c.DrawRoundRect(r, 88, 88, glow);
        }
        using var ring = Ink.Stroke(Lime, 7f);
        c.DrawRoundRect(r, 88, 88, ring);
    }

    private static void DrawSpeaker(SKCanvas c)
    {
        using var body = new SKPath();
        body.MoveTo(24, 50); body.LineTo(44, 50); body.LineTo(68, 28); body.LineTo(68, 100); body.LineTo(44, 78); body.LineTo(24, 78); body.Close();
        using var fill = White();
        fill.PathEffect = SKPathEffect.CreateCorner(4);
        c.DrawPath(body, fill);
        using var wave = White(7f);
        wave.Style = SKPaintStyle.Stroke;
        // Angles run clockwise from the right, so −50 with a sweep of 100 spans −50 to 50, evenly
        // above and below the speaker's middle.
        c.DrawArc(new SKRect(62, 40, 94, 88), -50, 100, false, wave);
        c.DrawArc(new SKRect(60, 24, 112, 104), -50, 100, false, wave);
    }

    private static void DrawNote(SKCanvas c)
    {
        using var fill = White();
        c.DrawOval(new SKRect(26, 80, 56, 104), fill);
        c.DrawOval(new SKRect(74, 70, 104, 94), fill);
        using var stem = White(7f);
        // Flat ends stop the stems at exactly the given points. Their tops at y = 30 and 20 lie
        // within the slanted beam, which is painted over them.
        stem.StrokeCap = SKStrokeCap.Butt;
        c.DrawLine(53, 92, 53, 30, stem);
        c.DrawLine(101, 82, 101, 20, stem);
        using var beam = new SKPath();
        beam.MoveTo(50, 26); beam.LineTo(104, 14); beam.LineTo(104, 30); beam.LineTo(50, 42); beam.Close();
        c.DrawPath(beam, fill);
    }

    private static void DrawLive(SKCanvas c)
    {
        using var dot = Ink.Fill(new SKColor(255, 80, 90));
        c.DrawCircle(64, 64, 13, dot);
        using var wave = Ink.Stroke(SKColors.White, 7f);
        // The arcs from −40 to 40 face right and those from 140 to 220 face left, as mirrored
        // pairs at radii of 30 and 50 around the dot.
        c.DrawArc(new SKRect(34, 34, 94, 94), -40, 80, false, wave);
        c.DrawArc(new SKRect(34, 34, 94, 94), 140, 80, false, wave);
        c.DrawArc(new SKRect(14, 14, 114, 114), -40, 80, false, wave);
        c.DrawArc(new SKRect(14, 14, 114, 114), 140, 80, false, wave);
    }

    private static void DrawGear(SKCanvas c)
    {
        using var gear = new SKPath();
        const int teeth = 8;
        for (int i = 0; i < teeth * 4; i++)
        {
            float a = i * MathF.PI * 2 / (teeth * 4) - MathF.PI / 2;
            // Each tooth takes four of the 32 points, 11.25 degrees apart: two at radius 50 for
            // its top and two at 38 for the gap. The slanted flanks are the lines between them.
            float r = (i % 4) is 0 or 1 ? 50 : 38;
            var p = new SKPoint(64 + r * MathF.Cos(a), 64 + r * MathF.Sin(a));
            if (i == 0) gear.MoveTo(p); else gear.LineTo(p);
        }
        gear.Close();
        gear.AddCircle(64, 64, 17, SKPathDirection.CounterClockwise);
        // Even-odd filling leaves the inner circle empty, which makes the hole in the gear.
        gear.FillType = SKPathFillType.EvenOdd;
        using var fill = White();
        fill.PathEffect = SKPathEffect.CreateCorner(3);
        c.DrawPath(gear, fill);
    }

    private static void DrawSkinsIcon(SKCanvas c)
    {
        // A small coiled snake of four coloured scales and a head.
        SKColor[] colours = [new(79, 195, 247), new(255, 82, 82), new(255, 215, 64), new(105, 240, 174)];
        // Paired by index with the colours above, so a new scale needs an entry in both.
        // Neighbours are closer than the 34 px a scale measures across, and each one overlaps the
        // one before it.
        SKPoint[] at = [new(30, 92), new(50, 72), new(74, 80), new(94, 60)];
        for (int i = 0; i < at.Length; i++)
        {
            // The colour is fully reached at 0.6 × 24, about 14 px from the off-centre highlight,
            // and holds from there to the edge.
            using var p = Ink.Radial(new SKPoint(at[i].X - 5, at[i].Y - 6), 24, [SKColors.White, colours[i]], [0f, 0.6f]);
            c.DrawCircle(at[i], 17, p);
        }
        using var head = Ink.Radial(new SKPoint(98, 32), 26, [SKColors.White, new SKColor(224, 64, 251)], [0f, 0.6f]);
        c.DrawCircle(102, 38, 20, head);
        using var eye = Ink.Fill(Night);
        c.DrawCircle(108, 32, 4, eye);
    }

    private static void DrawShareIcon(SKCanvas c)
    {
        var a = new SKPoint(36, 64);
        var b = new SKPoint(92, 32);
        var d = new SKPoint(92, 96);
        using var line = White(8f);
        // The links go first so that the discs cover their ends.
        c.DrawLine(a, b, line);
        c.DrawLine(a, d, line);
        using var fill = White();
        c.DrawCircle(a, 16, fill);
        c.DrawCircle(b, 16, fill);
        c.DrawCircle(d, 16, fill);
    }

    private static void DrawTrophy(SKCanvas c)
    {
        using var cup = new SKPath();
        cup.MoveTo(36, 20); cup.LineTo(92, 20); cup.LineTo(88, 56);
        cup.CubicTo(84, 74, 72, 80, 64, 80);
        cup.CubicTo(56, 80, 44, 74, 40, 56);
        cup.Close();
        // One gradient spans y = 20 to 110, and the cup, stem and foot all use it, so the shading
        // runs through them as one piece of metal.
        using var gold = Ink.Linear(new SKPoint(0, 20), new SKPoint(0, 110), [new SKColor(255, 245, 190), Gold, new SKColor(210, 140, 20)]);
        c.DrawPath(cup, gold);
        using var handle = Ink.Stroke(Gold, 7f);
        // Starts at the bottom and sweeps clockwise through the left to the top; the next arc goes
        // from the top through the right, as its mirror image.
        c.DrawArc(new SKRect(18, 26, 46, 58), 90, 180, false, handle);
        c.DrawArc(new SKRect(82, 26, 110, 58), -90, 180, false, handle);
        c.DrawRect(new SKRect(58, 78, 70, 96), gold);
        c.DrawRoundRect(new SKRect(40, 94, 88, 108), 4, 4, gold);
        using var star = Ink.Star(new SKPoint(64, 44), 13, 6, 5);
        using var white = Ink.Fill(SKColors.White.WithAlpha(230));
        c.DrawPath(star, white);
    }

    private static void DrawPlay(SKCanvas c)
    {
        // Leaves 16 px below but 10 above, because the shadow falls 8 px down. The corner radius
        // of 83 used with it is half the height of 166, for fully round ends.
        var r = new SKRect(10, 10, 590, 176);
        using (var shadow = SKImageFilter.CreateDropShadow(0, 8, 10, 10, new SKColor(0, 0, 0, 120)))
        using (var fill = Ink.Linear(new SKPoint(0, r.Top), new SKPoint(0, r.Bottom), [new SKColor(170, 255, 120), new SKColor(60, 210, 110), new SKColor(20, 150, 90)], [0f, 0.5f, 1f]))
        {
            fill.ImageFilter = shadow;
            c.DrawRoundRect(r, 83, 83, fill);
        }
        using (var rim = Ink.Stroke(new SKColor(255, 255, 255, 170), 5f)) c.DrawRoundRect(r, 83, 83, rim);
        // Covers the upper half, from y = 18 to the middle at 93. That is 75 px high, too low for
        // two corners of 60, so Skia scales the radius down to 37.5 and the lip becomes a pill
        // itself.
        var lip = new SKRect(r.Left + 26, r.Top + 8, r.Right - 26, r.MidY);
        using (var gloss = Ink.Linear(new SKPoint(0, lip.Top), new SKPoint(0, lip.Bottom), [new SKColor(255, 255, 255, 130), new SKColor(255, 255, 255, 0)]))
            c.DrawRoundRect(lip, 60, 60, gloss);
        using var tri = new SKPath();
        // The tip at y = 93 is level with the button's middle; the corner effect below rounds all
        // three points.
        tri.MoveTo(262, 48); tri.LineTo(350, 93); tri.LineTo(262, 138); tri.Close();
        using var white = Ink.Fill(SKColors.White);
        white.PathEffect = SKPathEffect.CreateCorner(10);
        using var drop = SKImageFilter.CreateDropShadow(0, 3, 4, 4, new SKColor(0, 80, 40, 140));
        white.ImageFilter = drop;
        c.DrawPath(tri, white);
    }

    private static void DrawArrow(SKCanvas c, int direction)
    {
        using var p = new SKPath();
        // The right arrow is the left one mirrored, each x becoming 128 − x: 80 turns into 48 and
        // 38 into 90. Any direction that is not negative points right.
        if (direction < 0) { p.MoveTo(80, 24); p.LineTo(38, 64); p.LineTo(80, 104); }
        else { p.MoveTo(48, 24); p.LineTo(90, 64); p.LineTo(48, 104); }
        using var stroke = Ink.Stroke(SKColors.White, 16f);
        c.DrawPath(p, stroke);
    }

    private static void DrawField(SKCanvas c)
    {
        // The 4 px margin holds the 1.5 px of the rim that falls outside the shape.
        var r = new SKRect(4, 4, 508, 92);
        using (var fill = Ink.Fill(new SKColor(8, 12, 22, 210))) c.DrawRoundRect(r, 20, 20, fill);
        using var rim = Ink.Stroke(new SKColor(178, 255, 89, 150), 3f);
        c.DrawRoundRect(r, 20, 20, rim);
    }

    private static void DrawCardButton(SKCanvas c)
    {
        // At 100 px high, the corner radius of 50 gives half-round ends. The gradient's 6 and 106
        // repeat this rectangle's top and bottom and have to move with them.
        var r = new SKRect(6, 6, 506, 106);
        using (var fill = Ink.Linear(new SKPoint(0, 6), new SKPoint(0, 106), [new SKColor(58, 88, 160), new SKColor(30, 48, 100)]))
            c.DrawRoundRect(r, 50, 50, fill);
        using var rim = Ink.Stroke(new SKColor(150, 190, 255, 200), 4f);
        c.DrawRoundRect(r, 50, 50, rim);
    }
}
