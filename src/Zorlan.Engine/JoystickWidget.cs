using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// The on-screen joystick: dragging from inside its base moves the knob and feeds its axes action with the knob's
/// offset over the base radius (−1 to 1).
/// </summary>
public sealed class JoystickWidget : Widget
{
    /// <summary>The axes action it feeds.</summary>
    public InputAction? Action { get; set; }
    public Sprite? BaseSprite { get; set; }
    public Sprite? KnobSprite { get; set; }
    public bool Dragging { get; internal set; }
    /// <summary>Dragged at some time this frame, even by a tap that began and ended within it.</summary>
    public bool DraggedThisFrame { get; internal set; }
    /// <summary>The axes of this frame's drag as it last stood, kept for a tap that has already let go.</summary>
    public Vector2 FrameAxes { get; internal set; }
    /// <summary>Knob offset from the centre, in canvas pixels (+y down).</summary>
    public Vector2 Knob { get; internal set; }
    public float Radius => Size.X * 0.5f * MathF.Abs(Transform.LossyScale.X);

    /// <summary>The axes this drag gives, +y up.</summary>
    public Vector2 Axes
    {
        get
        {
            float r = Radius;
            if (!Dragging || r <= 0) return Vector2.Zero;
            return new Vector2(Math.Clamp(Knob.X / r, -1f, 1f), Math.Clamp(-Knob.Y / r, -1f, 1f));
        }
    }
}
