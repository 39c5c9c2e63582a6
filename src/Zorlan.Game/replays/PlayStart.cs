using System.Text;
using Zorlan.Engine;
using Zorlan.Game.Scenes;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>
/// The start of a game when Play is pressed, the same in the window, headless and in a record played through:
/// the generator takes the game's state, the time scale is the one of the press, and the arena, the roster and
/// the game state go back to what a fresh scene holds, so that the game depends on its start and its input only.
/// </summary>
public static class PlayStart
{
    /// <summary>The version of the game's rules a record is played by.</summary>
    public static string GameVersion { get; } = typeof(PlayStart).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    /// <summary>A game started now from the generator's state, the scene's choices and the player's name.</summary>
    public static GameStart Live(GameRuntime runtime, GameState game, string ticket = "", (ulong, ulong)? state = null)
    {
        var (s0, s1) = state ?? runtime.Random.State;
        return new GameStart(s0, s1, runtime.Time.TimeScale, game.FoodTheme, game.Skin, Fit(game.Nickname, GameRecord.MaxPlayerBytes),
            runtime.Clock.GetUtcNow().ToUnixTimeMilliseconds(), ticket);
    }

    public static void Begin(Scene scene, GameStart start, GameRecorder? recorder = null, RecordPlayback? playback = null)
    {
        var runtime = scene.Runtime;
        var game = scene.GameState();
        runtime.Random.State = (start.State0, start.State1);
        runtime.Time.TimeScale = start.TimeScale;
        // The roster first: it puts the camera at the origin, where the arena's view starts.
        scene.Services.Get<SnakeRoster>().NewGame();
        scene.Services.Get<Arena>().NewGame();
        game.FoodTheme = start.FoodTheme;
        game.Skin = start.Skin;
        game.Score = game.Wins = game.PlaySteps = 0;
        game.Duration = game.HeadMoveX = game.HeadMoveY = 0f;
        game.GameOver = game.GroundMoved = game.ScoreChanged = false;
        game.ClockStart = start.ClockStart;
        game.Phase = GamePhase.PlayPressed;
        game.Playback = playback;
        game.Recorder = playback is null ? recorder : null;
        game.Recorder?.Begin(start, GameVersion, runtime.Time.FixedDeltaTime);
    }

    /// <summary>Refuses a record that this game would not play as it was played: other settings than its own.</summary>
    public static string? Unplayable(GameRecord record, float stepLength)
    {
        if (record.StepLength != stepLength)
            return FormattableString.Invariant($"the record's step is {record.StepLength} s; this game's is {stepLength} s");
        // Play is pressed in the menus, at their time scale: the game's time, and so its clock, start from it.
        if (record.TimeScale != Screens.MenuTimeScale)
            return FormattableString.Invariant($"the record's time scale at Play is {record.TimeScale}; this game's menus run at {Screens.MenuTimeScale}");
        if (record.FoodTheme is < 0 or > KeptChoices.LastFoodTheme) return $"the record's food theme {record.FoodTheme} is not one of the game's";
        if (record.Skin is < 0 or >= GameState.SkinCount) return $"the record's skin {record.Skin} is not one of the game's";
        return null;
    }

    /// <summary>The longest start of <paramref name="text"/>, in whole characters, that is at most <paramref name="bytes"/> in UTF-8.</summary>
    internal static string Fit(string text, int bytes)
    {
        if (Encoding.UTF8.GetByteCount(text) <= bytes) return text;
        var walk = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        int end = 0;
        while (walk.MoveNext())
        {
            int next = walk.ElementIndex + walk.GetTextElement().Length;
            if (Encoding.UTF8.GetByteCount(text.AsSpan(0, next)) > bytes) break;
            end = next;
        }
        return text[..end];
    }
}
