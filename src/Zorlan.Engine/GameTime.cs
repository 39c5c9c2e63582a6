namespace Zorlan.Engine;

/// <summary>Game time: the fixed step, the time scale and the clocks the frame loop keeps.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;

    /// <summary>Length of one fixed step in scaled game time (a project setting).</summary>
    public float FixedDeltaTime { get; set; } = 0.015f;

    /// <summary>Global time scale: 1 is normal speed, 0 stops game time.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    private double _playbackSpeed = 1;

    /// <summary>
    /// How fast game time runs against real time on top of the time scale, for watching a record at ½×, 2×, 4×
    /// or paused (0). The time scale is the game's own and part of what it computes; this is the viewer's.
    /// </summary>
    public double PlaybackSpeed
    {
        get => _playbackSpeed;
        set => _playbackSpeed = double.IsFinite(value) && value >= 0 ? value : 1;
    }

    /// <summary>Scaled time of the last frame; inside a fixed step, the fixed step's length.</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Scaled game time run so far.</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Real seconds since the runtime started (virtual on the headless host).</summary>
    public double RealSeconds { get; internal set; }

    public long FixedStepCount { get; internal set; }
    public long FrameCount { get; internal set; }

    /// <summary>Fraction of a fixed step that has gathered since the last one: the drawing blend between two steps.</summary>
    public float StepBlend { get; internal set; }

    /// <summary>At most this many fixed steps run in one frame, so that a stall cannot spiral.</summary>
    public int MaxCatchUpSteps { get; set; } = 8;
}
