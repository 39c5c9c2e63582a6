/*
 * Checks that a room's record, made of its seed, its players' doings and their steers, is enough
 * to play the room again with the same ends. Run drives a live SharedArena through a fixed script
 * and gathers the ends it reports; the tests then write the record to bytes, read it back and give
 * it to RoomPlaythrough. One test also alters the steers and expects a difference, and one lets
 * the record reach its byte bound. The last sets the room format against the single player's
 * format and against damaged bytes.
 */
using System.Numerics;
using Zorlan.Game.Rooms;
using Zorlan.Records;
using Zorlan.Tests.Replays;

namespace Zorlan.Tests.Rooms;

/// <summary>A room's run kept as its record: its seed and what its players did, played through to the same ends.</summary>
public class RoomRecordTests
{
    /// <summary>
    /// Three players from the start, a fourth later, one who stops watching and plays again, one who leaves; every
    /// player's snake plays again after it ends. The ends as the arena said them, in the record's terms.
    /// </summary>
    private static (SharedArena Arena, List<RoomEnd> Ends) Run(int recordBytes, int steps = 4000)
    {
        var a = new SharedArena(11, recordBytes);
        for (int s = 0; s < 3; s++) a.Join($"P{s}", s);
        var ends = new List<RoomEnd>();
        // Ends are gathered after each step and after each call that may itself end a snake.
        // Waiting for the next step would lose those of StopWatching and Leave, since the arena's
        // list covers its latest call. AsRecorded stamps each end with the step count of that
        // moment, so it must run before the arena steps on.
        void Take() => ends.AddRange(a.Ends.Select(e => e.AsRecorded(a.Steps)));
        for (int step = 0; step < steps; step++)
        {
            if (step == 500) a.Join("Late", 7);
            if (step == 1500)
            {
                a.StopWatching(1);
                Take();
                a.Dress(1, 4);
            }
            if (step == 2500)
            {
                // Leaving ends the seat's snake outside of Step, so its end is taken at once.
                a.Leave(2);
                Take();
            }
            // The late player gets seat 3, so four seats are driven from step 500 on. Seat 2 stays
            // in that range after it is left; Drive then finds no slot for it and only tries Play,
            // whose result it ignores.
            SharedArenaTests.Drive(a, step >= 500 ? 4 : 3);
            a.Step();
            Take();
        }
        return (a, ends);
    }

    [Fact]
    public void A_room_played_through_from_its_record_ends_every_snake_as_it_ended_and_a_changed_heading_goes_another_way()
    {
        var (live, ends) = Run(1 << 20);
        // The run has to hold both kinds of end, by another snake and by none, or the comparison
        // below would prove less than it seems to.
        Assert.Contains(ends, e => e.KilledBy >= 0);
        Assert.Contains(ends, e => e.KilledBy < 0);
        var file = live.Record("friends", 1_767_225_600_000)!.ToBytes();
        var record = RoomRecord.Read(file, Game.Replays.PlayStart.GameVersion);
        // All 4000 steps are there and Cut is false, so the bound of 1 << 20 bytes was not
        // reached.
        Assert.Equal(("friends", 11, 4000, false), (record.Room, record.Seed, record.Steps, record.Cut));

        var played = RoomPlaythrough.Play(record);
        Assert.True(played.Difference is null, played.Difference);
        Assert.True(played.Matched);
        Assert.Equal(ends, played.Ends);

        // Seat 0 steered the other way from the middle of the run on: its snake no longer ends as it did.
        var steers = record.ReadSteers(0);
        var changed = new RoomRecordWriter(1 << 20);
        foreach (var s in steers)
        {
            // Both parts change sign, so a heading of (0.6, 0.8) becomes (-0.6, -0.8) and keeps
            // its length. Steers before step 2000 are copied as they are.
            var (x, y) = s.Step >= 2000 ? (-s.X, -s.Y) : (s.X, s.Y);
            changed.Steer(s.Step, 0, x, y, s.Boost);
        }
        // Only seat 0's steers come from the new writer, and its other arguments are mere fillers.
        // Seed, doings and the other seats' steers stay those of the record.
        var other = record with { Steers = [changed.ToRecord("", 0, 0, 0, 0, "", record.Steps).Steers[0], .. record.Steers.Skip(1)] };
        var diverged = RoomPlaythrough.Play(other);
        Assert.False(diverged.Matched);
        // Up to step 2000 both runs have the same input, so a difference any earlier would mean
        // that the playthrough itself is not repeatable.
        Assert.InRange(diverged.DifferingStep, 2000, record.Steps);
        Assert.NotNull(diverged.Difference);
    }

    [Fact]
    public void A_record_that_reaches_its_bound_stops_there_and_its_start_plays_through_the_same()
    {
        var (live, ends) = Run(6000, steps: 2000);
        var record = RoomRecord.Read(live.Record("~open", 0)!.ToBytes(), Game.Replays.PlayStart.GameVersion);
        Assert.True(record.Cut);
        // The arena runs its 2000 steps whatever the record's size; only the record stops early,
        // after at least one step.
        Assert.InRange(record.Steps, 1, 1999);
        var played = RoomPlaythrough.Play(record);
        Assert.True(played.Matched, played.Difference);
        // The live run goes on past the cut, so its later ends are left out before comparing.
        Assert.Equal(ends.Where(e => e.Step <= record.Steps), played.Ends);
    }

    [Fact]
    public void One_players_record_and_a_rooms_are_told_apart_and_a_damaged_rooms_record_is_refused()
    {
        string version = Game.Replays.PlayStart.GameVersion;
        var single = RecordFormatTests.Record(change: r => r with { GameVersion = version }).ToBytes();
        // Both formats keep a 16-bit version at offset 4, which is how each reader recognises the
        // other's bytes and names them in its message.
        Assert.Equal(GameRecord.FormatVersion, BitConverter.ToUInt16(single, 4));
        var a = new SharedArena(3, 1 << 16);
        a.Join("Ann", 1);
        a.Play(0);
        a.Steer(0, new Vector2(0, 1), 2f);
        for (int i = 0; i < 50; i++) a.Step();
        var room = a.Record("r", 0)!.ToBytes();
        Assert.Equal(RoomRecord.FormatVersion, BitConverter.ToUInt16(room, 4));

        var cases = new (Func<byte[]> Read, RecordFault Fault, string Says)[]
        {
            (() => [.. GameRecord.Read(room, version).Tracks[0].ToArray()], RecordFault.FormatVersion, "a room's record"),
            (() => [.. RoomRecord.Read(single, version).Doings.ToArray()], RecordFault.FormatVersion, "one player's game record"),
            (() => [.. RoomRecord.Read(room, "0.0.1").Doings.ToArray()], RecordFault.GameVersion, "version"),
            (() => [.. RoomRecord.Read(room[..^1], version).Doings.ToArray()], RecordFault.Damaged, "damaged"),
            (() => [.. RoomRecord.Read(RecordFormatTests.Crafted(room, b => b[BitConverter.ToUInt16(b, 6) - 9] = 8), version).Doings.ToArray()], RecordFault.Damaged, "8 seats"),
        };
        // Each case must fail with the right kind of fault and also say why. The last one sets the
        // seat count to 8, and its message has to name that number, which shows that the reader
        // got as far as the count.
        foreach (var (read, fault, says) in cases)
        {
            var e = Assert.Throws<RecordException>(() => read());
            Assert.Equal(fault, e.Fault);
            Assert.Contains(says, e.Message);
        }
        // Steps and seats a room's record holds, read back as the arena took them.
        var record = RoomRecord.Read(room, version);
        // Both doings carry step 0, as they were made before the first Step. One steer held for
        // fifty steps is stored once.
        Assert.Equal([new RoomDoing(0, RoomDoingKind.Join, 0, 1, "Ann"), new RoomDoing(0, RoomDoingKind.Play, 0)], record.ReadDoings());
        Assert.Equal([new RoomSteer(0, 0f, 1f, 2f)], record.ReadSteers(0));
        Assert.True(RoomPlaythrough.Play(record).Matched);
    }
}
