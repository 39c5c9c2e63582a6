namespace Zorlan.Records;

/// <summary>How the player steers in a step: which of the input's values the step goes by.</summary>
public enum SteerKind : byte
{
    /// <summary>The axes (keys, gamepad, on-screen joystick) and the boost button.</summary>
    Stick = 0,

    /// <summary>The head turns toward the pointer, a point on the canvas; the axes when it is on the head; the boost button.</summary>
    Pointer = 1,

    /// <summary>A finger held on the canvas: the head turns toward it and its distance is the boost.</summary>
    Finger = 2,
}

/// <summary>
/// The player's input as one fixed step reads it: the axes (−1 to 1), the boost button, and the pointer or finger
/// as a point on the canvas (pixels, +y up). The step turns the point into a heading from the camera and the head,
/// which are the game's own, so that a still mouse is a still input.
/// </summary>
public readonly struct StepInput
{
    public StepInput(SteerKind kind, bool boost, float axisX, float axisY, float pointX = 0f, float pointY = 0f, bool leave = false)
    {
        Leave = leave;
        Kind = kind;
        Boost = boost;
        AxisX = axisX;
        AxisY = axisY;
        PointX = pointX;
        PointY = pointY;
    }

    /// <summary>Nothing held: the input before the first change of a track.</summary>
    public static StepInput None => default;

    public SteerKind Kind { get; }
    public bool Boost { get; }
    public float AxisX { get; }
    public float AxisY { get; }
    public float PointX { get; }
    public float PointY { get; }

    /// <summary>The player left the game for the menus at this step: it ends here as at a death.</summary>
    public bool Leave { get; }

    /// <summary>The same bits: a step that gets this input plays as the one that got the other.</summary>
    public bool SameAs(in StepInput other) =>
        Kind == other.Kind && Boost == other.Boost && Leave == other.Leave && Bits(AxisX) == Bits(other.AxisX) && Bits(AxisY) == Bits(other.AxisY)
        && Bits(PointX) == Bits(other.PointX) && Bits(PointY) == Bits(other.PointY);

    internal static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    public override string ToString() => FormattableString.Invariant($"{Kind} boost {Boost} axes ({AxisX}, {AxisY}) point ({PointX}, {PointY}){(Leave ? " leave" : "")}");
}
