using System.Globalization;
using System.Numerics;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>
/// Plays a record back in a scene: the player's snake takes the record's input, and at the end of every step the
/// game is held against the record's figures and head samples. The first step where the game goes another way is
/// kept, and the record's end is where the game must end.
/// </summary>
public sealed class RecordPlayback
{
    private readonly InputTrackReader _inputs;
    private readonly FigureTrackReader _figures;

    public RecordPlayback(GameRecord record)
    {
        Record = record;
        _inputs = new InputTrackReader(record.Tracks[0]);
        _figures = new FigureTrackReader(record.Figures);
    }

    public GameRecord Record { get; }

    /// <summary>The steps played back so far.</summary>
    public int Steps { get; private set; }

    /// <summary>The game ended, as the record did or not; nothing more is played back.</summary>
    public bool Ended { get; private set; }

    /// <summary>The first step at which the game went another way than the record, or −1.</summary>
    public int DifferingStep { get; private set; } = -1;

    /// <summary>How the game went another way, in one line; null while it goes as recorded.</summary>
    public string? Difference { get; private set; }

    /// <summary>The game ended as the record did: the same score, wins and steps, every step on the way.</summary>
    public bool Matched => Ended && Difference is null;

    public StepInput InputAt(int step) => step < Record.Steps ? _inputs.At(step) : StepInput.None;

    public void StepEnded(int step, GameState game, Vector2 head)
    {
        if (Ended) return;
        Steps = step + 1;
        var (score, wins) = _figures.At(step);
        if (game.Score != score || game.Wins != wins)
            Differs(step, $"figures differ at step {step}: score {game.Score}, wins {game.Wins} where the record has score {score}, wins {wins}");
        else if (game.GameOver)
        {
            if (step + 1 != Record.Steps) Differs(step, $"figures differ at step {step}: the game ends there, the record at step {Record.Steps - 1}");
            else if (game.Duration != Record.Duration)
                Differs(step, string.Create(CultureInfo.InvariantCulture, $"figures differ at step {step}: a game of {game.Duration} s where the record has {Record.Duration} s"));
        }
        else if (step + 1 >= Record.Steps) Differs(step, $"figures differ at step {step}: the record ends there, and the game goes on");
        else if ((step + 1) % GameRecord.SampleInterval == 0)
        {
            int i = 2 * ((step + 1) / GameRecord.SampleInterval - 1);
            float x = Record.Samples[i], y = Record.Samples[i + 1];
            if (BitConverter.SingleToInt32Bits(head.X) != BitConverter.SingleToInt32Bits(x) || BitConverter.SingleToInt32Bits(head.Y) != BitConverter.SingleToInt32Bits(y))
                Differs(step, string.Create(CultureInfo.InvariantCulture, $"figures differ at step {step}: the head is at ({head.X}, {head.Y}) where the record has ({x}, {y})"));
        }
        if (game.GameOver) Ended = true;
    }

    private void Differs(int step, string why)
    {
        DifferingStep = step;
        Difference = why;
        Ended = true;
    }
}
