using System.Buffers.Binary;

namespace Zorlan.Records;

/// <summary>
/// One snake's inputs, step by step, kept as the changes only: each change is the steps since the last one, a byte
/// of flags (the steering kind, the boost, which values follow, the player leaving) and the values that changed, as floats. A game
/// record holds one track for its player; a shared arena holds one a snake.
/// </summary>
public static class InputTrack
{
    /// <summary>The most one change takes: the gap, the flags and four floats.</summary>
    public const int MaxChangeBytes = Varint.MaxBytes + 1 + 4 * 4;

    /// <summary>The farthest a pointer may be from the canvas's corner, in pixels: far beyond any window.</summary>
    public const float MaxPoint = 1e6f;

    internal const int KindMask = 0b11, BoostBit = 1 << 2, AxisXBit = 1 << 3, AxisYBit = 1 << 4, PointXBit = 1 << 5, PointYBit = 1 << 6, LeaveBit = 1 << 7;

    /// <summary>
    /// Checks a whole track of a game of <paramref name="steps"/> steps, so that playing it can never fail: every
    /// change within the game, the flags known, every value a number a device gives. Throws what is wrong, with the step.
    /// </summary>
    public static void Check(ReadOnlySpan<byte> track, int steps)
    {
        int at = 0;
        int step = -1;
        var input = StepInput.None;
        while (at < track.Length)
        {
            var why = InputTrackReader.ReadChange(track, ref at, ref step, ref input);
            if (why is not null) throw new RecordException(RecordFault.Damaged, $"the record is damaged: {why}");
            if (step >= steps) throw new RecordException(RecordFault.Damaged, $"the record is damaged: an input at step {step}, after its last step {steps - 1}");
        }
    }
}

/// <summary>Writes a track as the game plays: into a buffer made beforehand, so that a step makes nothing.</summary>
public sealed class InputTrackWriter
{
    private readonly byte[] _buffer;
    private int _length;
    private int _lastStep = -1;
    private StepInput _last;

    /// <param name="capacity">The buffer's size in bytes; a track that outgrows it is <see cref="Full"/> and stops.</param>
    public InputTrackWriter(int capacity) => _buffer = new byte[capacity];

    /// <summary>The track could not take a change: what it holds is not the whole game.</summary>
    public bool Full { get; private set; }

    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, _length);

    public void Clear()
    {
        _length = 0;
        _lastStep = -1;
        _last = StepInput.None;
        Full = false;
    }

    /// <summary>The input of <paramref name="step"/>; steps come in order, and a step like the last one adds nothing.</summary>
    public void Add(int step, in StepInput input)
    {
        if (Full || input.SameAs(_last)) return;
        if (step <= _lastStep) throw new ArgumentOutOfRangeException(nameof(step), "steps come in order");
        if (_buffer.Length - _length < InputTrack.MaxChangeBytes)
        {
            Full = true;
            return;
        }
        var to = _buffer.AsSpan(_length);
        int n = Varint.Write(to, (uint)(step - _lastStep));
        int flags = (int)input.Kind | (input.Boost ? InputTrack.BoostBit : 0) | (input.Leave ? InputTrack.LeaveBit : 0);
        int flagsAt = n++;
        n = Field(to, n, input.AxisX, _last.AxisX, InputTrack.AxisXBit, ref flags);
        n = Field(to, n, input.AxisY, _last.AxisY, InputTrack.AxisYBit, ref flags);
        n = Field(to, n, input.PointX, _last.PointX, InputTrack.PointXBit, ref flags);
        n = Field(to, n, input.PointY, _last.PointY, InputTrack.PointYBit, ref flags);
        to[flagsAt] = (byte)flags;
        _length += n;
        _lastStep = step;
        _last = input;
    }

    private static int Field(Span<byte> to, int n, float value, float last, int bit, ref int flags)
    {
        if (StepInput.Bits(value) == StepInput.Bits(last)) return n;
        flags |= bit;
        BinaryPrimitives.WriteSingleLittleEndian(to[n..], value);
        return n + 4;
    }
}

/// <summary>Plays a checked track back, step by step in order, making nothing.</summary>
public sealed class InputTrackReader
{
    private readonly ReadOnlyMemory<byte> _track;
    private int _at;
    private int _askedStep = -1;
    // The last change read ahead: its step and the input from it on.
    private int _changeStep = -1;
    private StepInput _changed;
    private bool _ahead;
    private StepInput _current;

    /// <param name="track">A track that <see cref="InputTrack.Check"/> took.</param>
    public InputTrackReader(ReadOnlyMemory<byte> track)
    {
        _track = track;
        ReadAhead();
    }

    /// <summary>The input of <paramref name="step"/>; the steps asked for never go back.</summary>
    public StepInput At(int step)
    {
        if (step < _askedStep) throw new ArgumentOutOfRangeException(nameof(step), "steps come in order");
        _askedStep = step;
        while (_ahead && _changeStep <= step)
        {
            _current = _changed;
            ReadAhead();
        }
        return _current;
    }

    private void ReadAhead() =>
        _ahead = _at < _track.Length && ReadChange(_track.Span, ref _at, ref _changeStep, ref _changed) is null;

    /// <summary>
    /// Reads the change at <paramref name="at"/>, which follows the change of <paramref name="step"/> to
    /// <paramref name="input"/>, and moves both on to it; null, or what is wrong with it.
    /// </summary>
    internal static string? ReadChange(ReadOnlySpan<byte> track, ref int at, ref int step, ref StepInput input)
    {
        if (!Varint.TryRead(track, ref at, out uint gap)) return $"an input after step {step} is cut short";
        if (gap == 0) return $"two inputs for step {step}";
        long next = (long)step + gap;
        if (next > int.MaxValue) return $"an input past the last step a record can hold";
        step = (int)next;
        if (at >= track.Length) return $"the input at step {step} is cut short";
        int flags = track[at++];
        if ((flags & InputTrack.KindMask) > (int)SteerKind.Finger)
            return $"the input at step {step} is of no known kind";
        float axisX = input.AxisX, axisY = input.AxisY, pointX = input.PointX, pointY = input.PointY;
        if (!Value(track, ref at, flags, InputTrack.AxisXBit, ref axisX) || !Value(track, ref at, flags, InputTrack.AxisYBit, ref axisY)
            || !Value(track, ref at, flags, InputTrack.PointXBit, ref pointX) || !Value(track, ref at, flags, InputTrack.PointYBit, ref pointY))
            return $"the input at step {step} is cut short";
        if (!float.IsFinite(axisX) || !float.IsFinite(axisY) || !float.IsFinite(pointX) || !float.IsFinite(pointY))
            return $"a heading that is not a number at step {step}";
        if (MathF.Abs(axisX) > 1f || MathF.Abs(axisY) > 1f)
            return $"a stick beyond its reach (−1 to 1) at step {step}";
        if (MathF.Abs(pointX) > InputTrack.MaxPoint || MathF.Abs(pointY) > InputTrack.MaxPoint)
            return $"a pointer far off the canvas at step {step}";
        input = new StepInput((SteerKind)(flags & InputTrack.KindMask), (flags & InputTrack.BoostBit) != 0, axisX, axisY, pointX, pointY,
            (flags & InputTrack.LeaveBit) != 0);
        return null;
    }

    private static bool Value(ReadOnlySpan<byte> track, ref int at, int flags, int bit, ref float value) =>
        (flags & bit) == 0 || Varint.TryReadFloat(track, ref at, out value);
}
