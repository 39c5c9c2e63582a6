namespace Zorlan.Records;

/// <summary>
/// The player's score and wins through the game, kept as the steps they changed at: the steps since the last
/// change, then how much each moved (zigzag, so that a fall takes as little as a rise). Playing a record through checks them step by step, so that a game that goes
/// another way is caught at the step where it does.
/// </summary>
public static class FigureTrack
{
    public const int MaxChangeBytes = 3 * Varint.MaxBytes;

    /// <summary>Checks a whole track of a game of <paramref name="steps"/> steps; throws what is wrong, with the step.</summary>
    public static void Check(ReadOnlySpan<byte> track, int steps, int score, int wins)
    {
        int at = 0, step = -1, s = 0, w = 0;
        while (at < track.Length)
        {
            if (FigureTrackReader.ReadChange(track, ref at, ref step, ref s, ref w) is { } why)
                throw new RecordException(RecordFault.Damaged, $"the record is damaged: {why}");
            if (step >= steps) throw new RecordException(RecordFault.Damaged, $"the record is damaged: a score at step {step}, after its last step {steps - 1}");
        }
        if (s != score || w != wins)
            throw new RecordException(RecordFault.Damaged, $"the record is damaged: its figures end at score {s}, wins {w}, but its header says score {score}, wins {wins}");
    }
}

/// <summary>Writes the figures as the game plays, into a buffer made beforehand.</summary>
public sealed class FigureTrackWriter(int capacity)
{
    private readonly byte[] _buffer = new byte[capacity];
    private int _length;
    private int _lastStep = -1, _score, _wins;

    public bool Full { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Clear()
    {
        _length = 0;
        _lastStep = -1;
        _score = _wins = 0;
        Full = false;
    }

    /// <summary>The figures at the end of <paramref name="step"/>; only a change is written.</summary>
    public void Add(int step, int score, int wins)
    {
        if (Full || (score == _score && wins == _wins)) return;
        if (step <= _lastStep) throw new ArgumentOutOfRangeException(nameof(step), "steps come in order");
        if (_buffer.Length - _length < FigureTrack.MaxChangeBytes)
        {
            Full = true;
            return;
        }
        var to = _buffer.AsSpan(_length);
        int n = Varint.Write(to, (uint)(step - _lastStep));
        n += Varint.Write(to[n..], Zigzag((long)score - _score));
        n += Varint.Write(to[n..], Zigzag((long)wins - _wins));
        _length += n;
        (_lastStep, _score, _wins) = (step, score, wins);
    }

    private static uint Zigzag(long d) => (uint)((d << 1) ^ (d >> 63));
}

/// <summary>Reads a checked figure track back in step order, making nothing.</summary>
public sealed class FigureTrackReader
{
    private readonly ReadOnlyMemory<byte> _track;
    private int _at;
    // The last change read ahead, and the figures from the changes passed.
    private int _changeStep = -1, _changeScore, _changeWins;
    private bool _ahead;
    private int _score, _wins;

    public FigureTrackReader(ReadOnlyMemory<byte> track)
    {
        _track = track;
        ReadAhead();
    }

    /// <summary>The score and wins the game had at the end of <paramref name="step"/>; the steps asked for never go back.</summary>
    public (int Score, int Wins) At(int step)
    {
        while (_ahead && _changeStep <= step)
        {
            (_score, _wins) = (_changeScore, _changeWins);
            ReadAhead();
        }
        return (_score, _wins);
    }

    private void ReadAhead() =>
        _ahead = _at < _track.Length && ReadChange(_track.Span, ref _at, ref _changeStep, ref _changeScore, ref _changeWins) is null;

    private static long Unzigzag(uint z) => (long)(z >> 1) ^ -(long)(z & 1);

    internal static string? ReadChange(ReadOnlySpan<byte> track, ref int at, ref int step, ref int score, ref int wins)
    {
        if (!Varint.TryRead(track, ref at, out uint gap) || !Varint.TryRead(track, ref at, out uint up) || !Varint.TryRead(track, ref at, out uint won))
            return $"a score after step {step} is cut short";
        if (gap == 0) return $"two scores for step {step}";
        if (up == 0 && won == 0) return $"a score after step {step} that does not change";
        long s = (long)step + gap, sc = score + Unzigzag(up), w = wins + Unzigzag(won);
        if (s > int.MaxValue || sc is < 0 or > int.MaxValue || w is < 0 or > int.MaxValue) return $"a score after step {step} beyond what a game reaches";
        (step, score, wins) = ((int)s, (int)sc, (int)w);
        return null;
    }
}
