namespace Zorlan.Engine.Raylib;

/// <summary>A gamepad's button presses since the last frame, and whether the south button is down now.</summary>
internal struct PadPresses
{
    public int South, East, Start, Select, Left, Right, Up, Down;
    public bool SouthDown;
}
