namespace Zorlan.Engine;

/// <summary>A gamepad's button by where it sits: the face buttons by compass point (south is A or Cross).</summary>
public enum PadButton
{
    South, East, West, North,
    Start, Select,
    DPadLeft, DPadRight, DPadUp, DPadDown,
    LeftShoulder, RightShoulder,
}
