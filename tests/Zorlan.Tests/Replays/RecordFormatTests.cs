/*
 * Builds small records in memory, turns them into bytes and reads them back through
 * GameRecord.Read. One test writes six inputs and follows the input and figure readers through all
 * 600 steps to see the same values return. The other takes its rows from Refusals, where each row
 * spoils a good record in one way and names the fault and the words the refusal must contain. A
 * row is spoiled either before writing, through Record's change, or afterwards in the bytes,
 * through Crafted or Damage. Record and Crafted also serve other test classes in this namespace,
 * so changing their defaults reaches those tests too.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using Zorlan.Records;

namespace Zorlan.Tests.Replays;

/// <summary>The record's bytes: what goes in comes out, and what is wrong with a file is said in one line.</summary>
public class RecordFormatTests
{
    /// <summary>
    /// Written into each default record and also handed to GameRecord.Read as the reader's own
    /// version, so that records pass the version check unless a case changes GameVersion.
    /// </summary>
    internal const string Version = "1.0.0";

    /// <summary>A record of <paramref name="steps"/> steps with the inputs given, scoring one at each of <paramref name="scoreAt"/>.</summary>
    internal static GameRecord Record(int steps = 600, IEnumerable<(int Step, StepInput Input)>? inputs = null, int[]? scoreAt = null,
        Func<GameRecord, GameRecord>? change = null)
    {
        var track = new InputTrackWriter(1 << 16);
        foreach (var (step, input) in inputs ?? [(12, new StepInput(SteerKind.Stick, true, 1f, 0f))]) track.Add(step, input);
        var figures = new FigureTrackWriter(1 << 12);
        int score = 0;
        // The final count becomes the header's Score, so header and figure track agree: the
        // default steps 40, 41 and 300 end at 3.
        foreach (int s in scoreAt ?? [40, 41, 300]) figures.Add(s, ++score, 0);
        var record = new GameRecord
        {
            GameVersion = Version,
            StepLength = 0.015f,
            TimeScale = 0.68f,
            FoodTheme = 3,
            State0 = 0x1234_5678_9ABC_DEF0,
            State1 = 42,
            PlayedAt = 1_767_225_600_000,
            Player = "Ayşe 🐍",
            Score = score,
            Steps = steps,
            Duration = 12.5f,
            Tracks = [track.Written.ToArray()],
            Figures = figures.Written.ToArray(),
            Samples = Enumerable.Range(0, 2 * GameRecord.SamplesOf(steps)).Select(i => i * 0.5f).ToArray(),
        };
        // The change comes after the tracks are built and does not rebuild them, which lets a case
        // make the header contradict its tracks, as with a Score of 900 over figures that end at
        // 3.
        return change is null ? record : change(record);
    }

    /// <summary>The file with <paramref name="change"/> made to it and its checksum made again: bytes crafted, not damaged.</summary>
    internal static byte[] Crafted(byte[] file, Action<byte[]> change)
    {
        // Works on a copy, because the same good bytes serve many cases.
        var bytes = (byte[])file.Clone();
        change(bytes);
        // The last four bytes hold the CRC-32, little-endian, of everything before them. Renewing
        // it lets the changed file get past the checksum to the check behind it.
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(bytes.Length - 4), Crc32.HashToUInt32(bytes.AsSpan(0, bytes.Length - 4)));
        return bytes;
    }

    /// <summary>
    /// The header's length is a 16-bit little-endian number at offset 6. The body begins at that
    /// length, and the cases reach the header's last fields by counting back from it.
    /// </summary>
    private static int HeaderLength(byte[] file) => BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(6));

    [Fact]
    public void A_record_reads_back_as_written_every_input_bit_for_bit()
    {
        // The inputs cover the first and last of the 600 steps, changes on neighbouring steps, and
        // negative zeros.
        var inputs = new (int Step, StepInput Input)[]
        {
            (0, new StepInput(SteerKind.Stick, false, -1f, 0f)),
            (1, new StepInput(SteerKind.Stick, true, -1f, 0f)),
            (7, new StepInput(SteerKind.Pointer, true, 0f, -0f, 640.25f, 12.5f)),
            (8, new StepInput(SteerKind.Pointer, false, 0f, -0f, 641f, 12.5f)),
            (90, new StepInput(SteerKind.Finger, false, 0f, 0f, 3f, 700f)),
            (599, StepInput.None),
        };
        var record = Record(inputs: inputs, change: r => r with { FoodTheme = 5, Skin = 15, Ticket = "t-0123_abc" });

        var back = GameRecord.Read(record.ToBytes(), Version);

        Assert.Equal((record.Player, record.Ticket, record.FoodTheme, record.Skin, record.State0, record.State1, record.PlayedAt),
            (back.Player, back.Ticket, back.FoodTheme, back.Skin, back.State0, back.State1, back.PlayedAt));
        Assert.Equal((record.Score, record.Wins, record.Steps, record.Duration, record.TimeScale), (back.Score, back.Wins, back.Steps, back.Duration, back.TimeScale));
        Assert.Equal(record.Samples, back.Samples);
        var reader = new InputTrackReader(back.Tracks[0]);
        var figures = new FigureTrackReader(back.Figures);
        // An input holds until the next change, so steps 2 to 6 must still give what was written
        // at step 1.
        var want = StepInput.None;
        int next = 0, score = 0;
        for (int step = 0; step < record.Steps; step++)
        {
            if (next < inputs.Length && inputs[next].Step == step) want = inputs[next++].Input;
            var got = reader.At(step);
            Assert.True(got.SameAs(want), $"step {step}: {got} where {want} was written");
            // These are Record's default scoring steps. A point counts from its own step on: step
            // 39 reads 0, step 40 reads 1 and step 41 reads 2.
            if (step is 40 or 41 or 300) score++;
            Assert.Equal((score, 0), figures.At(step));
        }
        // A change that changes nothing is not written: six changes, one a repeat of the input before it.
        Assert.Equal(GameRecord.Peek(record.ToBytes()), new RecordSummary(Version, record.Player, 3, 0, 600, record.PlayedAt, "t-0123_abc"));
    }

    /// <summary>
    /// Each row is the file in Base64 with the case's name after a '|', then the expected fault,
    /// then a piece of the message. Base64 has no '|', so the first one always ends the file.
    /// </summary>
    public static TheoryData<string, RecordFault, string> Refusals()
    {
        var good = Record().ToBytes();
        int h = HeaderLength(good);
        byte[] Bytes(Func<GameRecord, GameRecord> change) => Record(change: change).ToBytes();
        byte[] Track(StepInput input)
        {
            // The single input is at step 3, which is the step the refusals of bad headings must
            // name.
            var w = new InputTrackWriter(64);
            w.Add(3, input);
            return w.Written.ToArray();
        }
        var cases = new TheoryData<string, RecordFault, string>();
        void Case(string name, byte[] file, RecordFault fault, string says) => cases.Add(Convert.ToBase64String(file) + "|" + name, fault, says);
        Case("text", "hello, world"u8.ToArray(), RecordFault.NotARecord, "not a game record");
        Case("empty", [], RecordFault.NotARecord, "not a game record");
        // Offset 4 holds the format version. Version 2 is refused in words of its own, other than
        // those for version 3.
        Case("format 2", Crafted(good, b => b[4] = 2), RecordFault.FormatVersion, "a room's record, of several players");
        Case("format 3", Crafted(good, b => b[4] = 3), RecordFault.FormatVersion, "format version 3; this game reads version 1");
        Case("another version", Bytes(r => r with { GameVersion = "0.9.1" }), RecordFault.GameVersion, "version \"0.9.1\" of the game; this is version 1.0.0");
        // This byte lies in the body and the checksum is left as it was, so the checksum is what
        // must catch it.
        Case("a byte changed", Damage(good, h + 3), RecordFault.Damaged, "checksum does not match");
        Case("cut short", good[..(good.Length - 9)], RecordFault.Damaged, "damaged");
        // Seven bytes end halfway through the header length at offsets 6 and 7.
        Case("cut to its lead", good[..7], RecordFault.Damaged, "cut short");
        Case("a byte added", [.. good, 0], RecordFault.Damaged, "checksum");
        Case("header longer than the file", Crafted(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), 60000)), RecordFault.Damaged, "header says it is longer than the file");
        Case("header longer than it is", Crafted(good, b => BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(6), (ushort)(h + 2))), RecordFault.Damaged, "damaged");
        // The body's stored length is the header's last four bytes; one more than the truth must
        // be refused even under a good checksum.
        Case("body longer than it is", Crafted(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(h - 4), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(h - 4)) + 1)), RecordFault.Damaged, "its length is not what its header says");
        // The four bytes at h - 8 give the length the body inflates to. Too large a claim, too
        // small a claim and one beyond the limit each get their own refusal, the last as TooLarge
        // instead of Damaged.
        Case("inflates to less", Crafted(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(h - 8), 100_000)), RecordFault.Damaged, "shorter than its header says");
        Case("inflates to more", Crafted(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(h - 8), 3)), RecordFault.Damaged, "longer than its header says");
        Case("a bomb", Crafted(good, b => BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(h - 8), uint.MaxValue)), RecordFault.TooLarge, "at most");
        Case("body not deflate", Crafted(good, b => b.AsSpan(h, 4).Fill(0xFF)), RecordFault.Damaged, "does not inflate");
        Case("no tracks", Crafted(good, b => b[h - 9] = 0), RecordFault.Damaged, "input tracks");
        Case("zero state", Bytes(r => r with { State0 = 0, State1 = 0 }), RecordFault.Damaged, "all zeros");
        Case("time scale NaN", Bytes(r => r with { TimeScale = float.NaN }), RecordFault.Damaged, "time scale");
        // Samples are sized for the raised step count, so the cap on steps is what the case meets.
        Case("steps past the cap", Bytes(r => r with { Steps = GameRecord.MaxSteps + 1, Samples = new float[2 * GameRecord.SamplesOf(GameRecord.MaxSteps + 1)] }), RecordFault.TooLarge, "at most 200000 are played through");
        Case("heading NaN", Bytes(r => r with { Tracks = [Track(new StepInput(SteerKind.Stick, false, float.NaN, 0f))] }), RecordFault.Damaged, "not a number at step 3");
        Case("heading infinite", Bytes(r => r with { Tracks = [Track(new StepInput(SteerKind.Pointer, false, 0f, 0f, float.PositiveInfinity, 0f))] }), RecordFault.Damaged, "not a number at step 3");
        Case("stick beyond reach", Bytes(r => r with { Tracks = [Track(new StepInput(SteerKind.Stick, true, 1e9f, 0f))] }), RecordFault.Damaged, "beyond its reach");
        // With 3 steps the last is step 2, while the default track still has its input at step 12.
        Case("input after the end", Bytes(r => r with { Steps = 3, Samples = [] }), RecordFault.Damaged, "after its last step 2");
        Case("figures that lie", Bytes(r => r with { Score = 900 }), RecordFault.Damaged, "its header says score 900");
        return cases;
    }

    private static byte[] Damage(byte[] file, int at)
    {
        // XOR with a value other than zero always changes the byte, and the checksum is left stale
        // on purpose, unlike in Crafted.
        var b = (byte[])file.Clone();
        b[at] ^= 0x5A;
        return b;
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_record_that_cannot_be_played_is_refused_with_one_line(string file, RecordFault fault, string says)
    {
        var bytes = Convert.FromBase64String(file[..file.IndexOf('|')]);
        // Assert.Throws accepts exactly this type, so any other exception escaping the reader
        // fails the case.
        var e = Assert.Throws<RecordException>(() => GameRecord.Read(bytes, Version));
        Assert.Equal(fault, e.Fault);
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }
}
