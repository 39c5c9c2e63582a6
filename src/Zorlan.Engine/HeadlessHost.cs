using System.Diagnostics;

namespace Zorlan.Engine;

/// <summary>
/// Runs the game with no window and no sound on a virtual clock, as fast as the CPU allows. Each frame is exactly
/// one fixed step of game time, unless a routine waits on an outside operation: then real time passes instead,
/// so that a request's time limit means the same as on the desktop.
/// </summary>
public sealed class HeadlessHost : IHostServices
{
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private double _lastReal;

    /// <summary>The longest a frame waits for the game's own work on other threads.</summary>
    public static readonly TimeSpan OwnWorkLimit = TimeSpan.FromSeconds(15);

    /// <summary>Input for the next frames; a test or a bot may set it.</summary>
    public InputFrame Input;

    public HeadlessHost(GameRuntime runtime)
    {
        Runtime = runtime;
        runtime.Host = this;
    }

    public GameRuntime Runtime { get; }

    /// <summary>Runs one frame and returns the fixed steps it ran.</summary>
    public int Frame()
    {
        // Work of the game's own on other threads (a query of a store) is waited for, not raced past: its
        // result comes at the same step in every run.
        Runtime.MainThread.WaitIdle(OwnWorkLimit);
        double now = _real.Elapsed.TotalSeconds;
        double real = now - _lastReal;
        _lastReal = now;
        double delta;
        if (Runtime.WaitingOnOutside)
        {
            Thread.Sleep(1);
            delta = Math.Max(real, 0.001);
        }
        else
        {
            float scale = Runtime.Time.TimeScale;
            delta = scale > 0 ? Runtime.Time.FixedDeltaTime / (double)scale : Runtime.Time.FixedDeltaTime;
        }
        return Runtime.Frame(delta, Input);
    }

    /// <summary>Runs frames until <paramref name="steps"/> more fixed steps have run (or the frame limit is hit).</summary>
    public void RunSteps(long steps, long maxFrames = long.MaxValue)
    {
        long target = Runtime.Time.FixedStepCount + steps;
        for (long f = 0; Runtime.Time.FixedStepCount < target && f < maxFrames; f++) Frame();
    }

    /// <summary>Runs frames while the condition holds, at most <paramref name="maxFrames"/>; true when it stopped holding.</summary>
    public bool RunWhile(Func<bool> condition, long maxFrames)
    {
        for (long f = 0; f < maxFrames; f++)
        {
            if (!condition()) return true;
            Frame();
        }
        return !condition();
    }

    public CaptureOperation CaptureScreen(string path)
    {
        var op = new CaptureOperation(path);
        try
        {
            var scene = Runtime.Scene;
            if (scene is null) { op.Complete(false, "no scene"); return op; }
            SoftwareRenderer.Render(scene, Runtime.Time.StepBlend).SavePng(path);
            op.Complete(true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            op.Complete(false, e.Message);
        }
        return op;
    }

    public bool InhibitScreenSaver(bool inhibit) => false;

    /// <summary>A clipboard of the host's own, so that tests can paste and read what was copied.</summary>
    public string Clipboard { get; set; } = "";

    public string GetClipboard() => Clipboard;

    public bool SetClipboard(string text)
    {
        Clipboard = text ?? "";
        return true;
    }
}
