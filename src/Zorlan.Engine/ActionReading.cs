using System.Numerics;

namespace Zorlan.Engine;

/// <summary>
/// What one device gave an action in one frame: its axes (for an axes action, −1 to 1, +y up), whether it was held
/// (down now, or pressed at some time since the last frame), and how often it was pressed since the last frame.
/// </summary>
public readonly record struct ActionReading(Vector2 Axes = default, bool Held = false, int Presses = 0);
