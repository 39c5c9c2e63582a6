using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>
/// Watching a record: the game scene is made again to play it back, and made again as a game when the player
/// leaves or the record ends. The record waits on the runtime until the next game scene takes it.
/// </summary>
public static class Watch
{
    private sealed class Waiting
    {
        public GameRecord? Record;
    }

    /// <summary>Plays <paramref name="record"/> back in a game scene made for it, from the next frame.</summary>
    public static void Start(GameRuntime runtime, GameRecord record)
    {
        Queue(runtime, record);
        runtime.Scenes.LoadScene(GameScene.Name);
    }

    /// <summary>The next game scene plays <paramref name="record"/> back (the command line's <c>--replay</c>).</summary>
    public static void Queue(GameRuntime runtime, GameRecord record)
    {
        var waiting = runtime.Services.Find<Waiting>();
        if (waiting is null) runtime.Services.Set(waiting = new Waiting());
        waiting.Record = record;
    }

    public static GameRecord? TakePending(GameRuntime runtime)
    {
        if (runtime.Services.Find<Waiting>() is not { Record: { } record } waiting) return null;
        waiting.Record = null;
        return record;
    }

    /// <summary>Back from a record to a game of one's own, at the game's own speed.</summary>
    public static void Leave(GameRuntime runtime)
    {
        runtime.Time.PlaybackSpeed = 1;
        runtime.Scenes.LoadScene(GameScene.Name);
    }
}
