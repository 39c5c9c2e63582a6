namespace Zorlan.Game.UI;

/// <summary>
/// The screen tick: one every 0.05 s of game time, counted in fixed steps, and the start of play on the second
/// tick after the press. The screens go by it, and so does a record played through without them, so that both
/// start play at the same step.
/// </summary>
public struct ScreenTickClock
{
    public const float Interval = 0.05f;

    private float _clock;

    public static ScreenTickClock Start => default;

    public void Restart() => _clock = 0f;

    /// <summary>One fixed step of <paramref name="delta"/> game seconds; true when it is a screen tick.</summary>
    public bool Step(float delta)
    {
        if (_clock < Interval)
        {
            _clock += delta;
            return false;
        }
        _clock = 0f;
        return true;
    }

    /// <summary>A screen tick after Play was pressed: true on the one that starts play, else counts it.</summary>
    public static bool StartsPlay(ref int tick)
    {
        if (tick == 1) return true;
        tick += 1;
        return false;
    }
}
