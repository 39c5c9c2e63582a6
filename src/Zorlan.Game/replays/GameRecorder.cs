using System.Numerics;
using Zorlan.Game.UI;
using Zorlan.Records;

namespace Zorlan.Game.Replays;

/// <summary>
/// Keeps the record of each game a scene plays: its start, the player's input at every step (the changes only)
/// and the figures and head as it goes. Everything a game needs is made with the recorder, so a step of play makes
/// nothing; the record's bytes are made once the game has ended. A game longer than the buffers hold (hours of a
/// mouse that never rests) is played on unrecorded.
/// </summary>
public sealed class GameRecorder
{
    public const int InputBytes = 1 << 20;
    public const int FigureBytes = 256 << 10;

    private readonly InputTrackWriter _inputs = new(InputBytes);
    private readonly FigureTrackWriter _figures = new(FigureBytes);
    private readonly float[] _samples = new float[2 * GameRecord.SamplesOf(GameRecord.MaxSteps)];
    private GameStart? _start;
    private string _version = "";
    private float _stepLength;
    private int _steps, _score, _wins;
    private float _duration;

    /// <summary>A game is being recorded.</summary>
    public bool Recording { get; private set; }

    /// <summary>The game recorded last has ended, and <see cref="Take"/> gives its record.</summary>
    public bool Finished { get; private set; }

    /// <summary>The last game was too long for a record.</summary>
    public bool TooLong { get; private set; }

    public void Begin(GameStart start, string gameVersion, float stepLength)
    {
        _inputs.Clear();
        _figures.Clear();
        _start = start;
        _version = gameVersion;
        _stepLength = stepLength;
        Recording = true;
        Finished = TooLong = false;
    }

    public void Input(int step, in StepInput input)
    {
        if (!Recording) return;
        if (step >= GameRecord.MaxSteps) Stop();
        else
        {
            _inputs.Add(step, input);
            if (_inputs.Full) Stop();
        }
    }

    public void StepEnded(int step, GameState game, Vector2 head)
    {
        if (!Recording) return;
        _figures.Add(step, game.Score, game.Wins);
        if (_figures.Full || step >= GameRecord.MaxSteps) Stop();
        else if (game.GameOver)
        {
            Recording = false;
            Finished = true;
            (_steps, _score, _wins, _duration) = (step + 1, game.Score, game.Wins, game.Duration);
        }
        else if ((step + 1) % GameRecord.SampleInterval == 0)
        {
            int i = 2 * ((step + 1) / GameRecord.SampleInterval - 1);
            _samples[i] = head.X;
            _samples[i + 1] = head.Y;
        }
    }

    private void Stop()
    {
        Recording = false;
        TooLong = true;
    }

    /// <summary>The last game's record, made now (the game is over, so making it costs play nothing); null when there is none.</summary>
    public GameRecord? Take()
    {
        if (!Finished || _start is not { } s) return null;
        Finished = false;
        return new GameRecord
        {
            GameVersion = _version,
            StepLength = _stepLength,
            TimeScale = s.TimeScale,
            FoodTheme = s.FoodTheme,
            Skin = s.Skin,
            State0 = s.State0,
            State1 = s.State1,
            PlayedAt = s.PlayedAt,
            Player = s.Player,
            Ticket = s.Ticket,
            Score = _score,
            Wins = _wins,
            Steps = _steps,
            Duration = _duration,
            Tracks = [_inputs.Written.ToArray()],
            Figures = _figures.Written.ToArray(),
            Samples = _samples.AsSpan(0, 2 * GameRecord.SamplesOf(_steps)).ToArray(),
        };
    }
}
