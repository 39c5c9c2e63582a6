using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Art;

namespace Zorlan.Game.Startup;

/// <summary>The loading scene's snake: it winds round an oval about the title while the start-up runs.</summary>
public sealed class LoadingSnake : Component
{
    public const int Segments = 44;
    /// <summary>Half the oval's width and height, in world units.</summary>
    public static readonly Vector2 Radii = new(3.7f, 2.45f);
    /// <summary>Angle between two segments along the oval, and the head's speed in radians a second.</summary>
    public const float Spacing = 0.019f;
    public const float Speed = 0.55f;
    /// <summary>How far the body swings out of the oval, and how many swings make one round.</summary>
    public const float Wave = 0.09f;
    public const float Waves = 9f;
    public const float SegmentScale = Scenes.GameSceneValues.PlayerSegmentScale;
    public const float HeadScale = Scenes.GameSceneValues.HeadTemplateScale;

    private readonly Transform[] _parts = new Transform[Segments];
    private float _angle = 2.2f;

    /// <summary>Makes the head and body, tinted; the head is part 0.</summary>
    public void Build(GameArt art, Color color)
    {
        for (int i = Segments - 1; i >= 0; i--)
        {
            var part = Scene.CreateObject(i == 0 ? "Head" : "Segment", Transform);
            var r = part.AddComponent<SpriteRenderer>();
            r.Sprite = i == 0 ? art.Head : art.SegmentNormal;
            // Alternate bands, a little darker toward the tail, as the game's skins do.
            float shade = (i / 3 % 2 == 0 ? 1f : 0.82f) * (1f - 0.25f * i / Segments);
            r.Color = i == 0 ? color : new Color(color.R * shade, color.G * shade, color.B * shade, color.A);
            r.SortingOrder = -i;
            float s = i == 0 ? HeadScale : SegmentScale;
            part.Transform.LocalScale = new Vector3(s, s, 1);
            if (i == 0)
            {
                var eyes = Scene.CreateObject("Eyes", part.Transform);
                var er = eyes.AddComponent<SpriteRenderer>();
                er.Sprite = art.HeadEyes;
                er.SortingOrder = 1;
            }
            _parts[i] = part.Transform;
        }
        Place();
    }

    protected override void FixedUpdate()
    {
        _angle += Speed * Time.DeltaTime;
        if (_angle > MathF.Tau) _angle -= MathF.Tau;
        Place();
    }

    private void Place()
    {
        for (int i = 0; i < Segments; i++)
        {
            if (_parts[i] is null) return;
            _parts[i].Position = new Vector3(At(_angle - i * Spacing), 0);
        }
        var head = At(_angle);
        var behind = At(_angle - Spacing);
        _parts[0].Rotation = MathF.Atan2(head.Y - behind.Y, head.X - behind.X) * 57.29578f + 90f;
    }

    private static Vector2 At(float angle)
    {
        float swing = 1f + Wave * MathF.Sin(angle * Waves);
        return new Vector2(MathF.Cos(angle) * Radii.X * swing, MathF.Sin(angle) * Radii.Y * swing);
    }
}
