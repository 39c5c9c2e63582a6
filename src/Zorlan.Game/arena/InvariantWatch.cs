/*
 * Each fixed step passes the arena state, roster and game to ArenaInvariants.Check, and a non-null
 * result is counted and, early on, logged with its step number.
 */
using Zorlan.Engine;
using Zorlan.Game.Snakes;

namespace Zorlan.Game.Simulation;

/// <summary>Runs the invariant check after every fixed step and keeps the first errors.</summary>
[ExecutionOrder(int.MaxValue)]
public sealed class InvariantWatch : Component
{
    /// <summary>
    /// Must be assigned before the first fixed step, which dereferences it without a null check.
    /// </summary>
    public Arena Arena = null!;
    public SnakeRoster Roster = null!;
    private readonly List<string> _first = new();

    public long Errors { get; private set; }
    public IReadOnlyList<string> FirstErrors => _first;

    public static InvariantWatch? Find(GameRuntime runtime) => runtime.Scene?.Find("InvariantWatch")?.GetComponent<InvariantWatch>();

    protected override void FixedUpdate()
    {
        string? error = ArenaInvariants.Check(Arena.State, Roster, Arena.Game);
        if (error is null) return;
        Errors++;
        // Errors keeps counting past the cap, so 12 failing steps give Errors = 12 but ten
        // messages.
        if (_first.Count < 10) _first.Add($"step {Time.FixedStepCount}: {error}");
    }
}
