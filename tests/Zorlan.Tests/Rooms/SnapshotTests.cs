/*
 * Sends a live arena through the whole snapshot path and compares what arrives with the arena
 * itself. For each seat an ArenaViewer makes bytes from the arena, its history and the last
 * acknowledged step, and a RoomPictures turns them back into a picture. Acknowledgements come back
 * late through a queue and some snapshots are dropped, so the differences are made against older
 * bases. The other tests check that malformed snapshots and inputs are refused; there the readers
 * return null for success and a reason otherwise.
 */
using System.Numerics;
using Zorlan.Game.Rooms;
using Zorlan.Game.Simulation;
using Zorlan.Game.Snakes;
using Zorlan.Wire;

namespace Zorlan.Tests.Rooms;

/// <summary>Snapshots of a shared arena, made for each seat against what its client holds, read back into pictures.</summary>
public class SnapshotTests
{
    /// <summary>
    /// The largest distance allowed between a sent position and the arena's, about 0.001. It
    /// applies to body points and food; heads and the camera must be exact.
    /// </summary>
    private const float Near = 1f / 1024f;

    /// <summary>
    /// Two clients whose acknowledgements lag 0 to 3 steps and who now and then miss a snapshot: every picture they
    /// read holds the snakes and food of their view as the arena has them, and the bytes stay within what a client
    /// may be sent a second.
    /// </summary>
    [Fact]
    public void Pictures_read_from_snapshots_against_lagging_acknowledgements_match_the_arena()
    {
        var a = new SharedArena(21);
        var history = new ArenaHistory();
        a.Join("Ann", 3);
        a.Join("Bo", 9);
        var viewers = new[] { new ArenaViewer(), new ArenaViewer() };
        var clients = new[] { new RoomPictures(SnakeMover.BodyFollowShare()), new RoomPictures(SnakeMover.BodyFollowShare()) };
        // Holds, for each client, the steps it has read and when their acknowledgement arrives.
        // Only the front is looked at, so order is kept: if step 10 is due at 13 and step 11 at
        // 11, both are acknowledged at 13.
        var pending = new[] { new Queue<(uint Step, int Due)>(), new Queue<(uint Step, int Due)>() };
        var random = new Random(5);
        var buffer = new byte[256];
        long bytes = 0;
        int whole = 0, compared = 0;
        const int steps = 4000;
        for (int step = 0; step < steps; step++)
        {
            SharedArenaTests.Drive(a, 2);
            a.Step();
            // Recorded after the step and before any snapshot is made, so that the viewers find
            // the current step in the history.
            history.Record(a);
            for (int c = 0; c < 2; c++)
            {
                while (pending[c].Count > 0 && pending[c].Peek().Due <= step) viewers[c].Acknowledge(pending[c].Dequeue().Step);
                int n = viewers[c].Make(a, history, c, 0, ref buffer);
                if (n == 0) continue;
                bytes += n;
                // Both bytes at 0xFF mark a snapshot that is made against no base.
                if (buffer[14] == 0xFF && buffer[13] == 0xFF) whole++;
                // About one in fifty is lost on the way. It still counts as sent bytes, but it is
                // neither read nor acknowledged, so the viewer must go on from an older step.
                if (random.Next(50) == 0) continue;
                Assert.Null(clients[c].Take(buffer.AsSpan(0, n)));
                var picture = clients[c].Latest!;
                // A lag of 0 to 3 steps. Even a lag of 0 arrives only in the next turn of the
                // loop, because acknowledgements are handed over before the snapshot is made.
                pending[c].Enqueue((picture.Step, step + random.Next(4)));
                Compare(a, c, picture);
                compared++;
            }
        }
        // Two clients over 4000 steps give at most 8000 pictures, and the losses take about 160 of
        // them. The bound makes sure that the comparison really ran.
        Assert.True(compared > 7000);
        // Whole snapshots only at the start and after a missed one whose base went out of reach.
        Assert.True(whole < 20, $"{whole} whole snapshots");
        // Halved because the bytes of both clients were added up.
        double perSecond = bytes / 2.0 / (steps * SharedArena.StepSeconds);
        Assert.True(perSecond < 10_000, $"{perSecond:0} bytes a second to a client");
    }

    private static void Compare(SharedArena a, int seat, RoomPicture p)
    {
        var t = a.State;
        Assert.Equal(a.SlotOf(seat), p.OwnSlot);
        Assert.True(a.ViewOf(seat, out var camera, out var tl, out var br));
        Assert.Equal(camera, p.Camera);
        for (int k = 0; k < Arena.Snakes; k++)
        {
            Assert.Equal(t.Alive[k] && t.PointCount[k] > 0, p.Roster[k].Alive);
            // The roster tells of each slot whether its snake lives, but a life of 0 means that
            // its body is not in this picture, so there are no points to compare.
            if (p.Life[k] == 0) continue;
            Assert.Equal(t.PointCount[k], p.Count[k]);
            Assert.Equal(t.Points[k, 0], p.Points[k, 0]);
            for (int i = 1; i < p.Count[k]; i++)
                Assert.True(Vector2.Distance(t.Points[k, i], p.Points[k, i]) <= Near, $"snake {k} point {i} of {p.Count[k]} is {p.Points[k, i]}, not {t.Points[k, i]}");
        }
        int own = a.SlotOf(seat);
        // A player's own snake may not be missing from its picture.
        if (own >= 0) Assert.NotEqual(0, p.Life[own]);
        tl -= new Vector2(-ArenaViewer.Margin, ArenaViewer.Margin);
        int inView = 0;
        for (int i = 0; i <= t.DotBound; i++)
        {
            if (!t.DotUsed[i] || !Inside(t.Dots[i], camera, tl, br)) continue;
            inView++;
            // Single fails on a missing dot as well as on one that is listed twice under its key.
            var f = p.Food.Single(x => x.Key == i);
            Assert.True(Vector2.Distance(f.At, t.Dots[i]) <= Near);
        }
        Assert.True(p.Food.Count >= inView);
    }

    private static bool Inside(Vector2 q, Vector2 camera, Vector2 tl, Vector2 br) =>
        tl.X < q.X && q.X < br.X + ArenaViewer.Margin && br.Y - ArenaViewer.Margin < q.Y && q.Y < tl.Y;

    [Fact]
    public void A_snapshot_reader_refuses_what_breaks_the_format()
    {
        var s = new RoomSnapshot { Step = 5, Camera = new Vector2(1, 2) };
        var v = s.AddSnake();
        v.Slot = 3;
        v.Whole = true;
        v.PointCount = 2;
        v.Points[0] = new Vector2(1, 1);
        v.Points[1] = new Vector2(1.05f, 1);
        var buffer = new byte[8];
        // The buffer starts too small on purpose: Write has to replace it with a larger one
        // through the reference, and only the first n bytes belong to the message.
        int n = s.Write(ref buffer);
        var good = buffer.AsSpan(0, n).ToArray();
        var back = new RoomSnapshot();
        Assert.Null(back.Read(good));
        Assert.Equal(3, back.Snakes[0].Slot);

        // One byte too few, one too many and another version byte must each be refused, so the
        // length has to fit exactly.
        byte[] longer = [.. good, 0], otherVersion = [2, .. good[1..]];
        var cases = new List<byte[]> { good[..^1], longer, otherVersion };
        var badSlot = good.ToArray();
        badSlot[27] = 9;                             // the snake's slot, beyond the nine
        cases.Add(badSlot);
        var nan = good.ToArray();
        BitConverter.TryWriteBytes(nan.AsSpan(15), float.NaN);   // the camera
        cases.Add(nan);
        // The same reader has already taken a good snapshot, so its earlier success must not hide
        // a bad one.
        foreach (var bad in cases) Assert.NotNull(back.Read(bad));
    }

    [Theory]
    [InlineData(1f, 0f, 1f, true)]
    [InlineData(0.6f, 0.8f, 3f, true)]
    [InlineData(0.5f, 0.5f, 1f, false)]      // not a unit vector
    [InlineData(1f, 0f, 3.5f, false)]        // boost beyond three
    [InlineData(1f, 0f, 0.5f, false)]        // boost below one
    [InlineData(float.NaN, 0f, 1f, false)]
    public void An_input_is_a_unit_heading_and_a_boost_from_one_to_three(float x, float y, float boost, bool taken)
    {
        var m = new RoomInput(7, 3, new Vector2(x, y), boost).ToMessage();
        // No reason returned means that the input was taken. (0.6, 0.8) has the squared length
        // 0.36 + 0.64 = 1 and passes, while (0.5, 0.5) has only 0.5.
        Assert.Equal(taken, RoomInput.TryRead(m, out var back) is null);
        if (taken) Assert.Equal((7u, 3u), (back.Seq, back.Ack));
        // A message cut to 21 bytes is refused, whatever its values are.
        Assert.NotNull(RoomInput.TryRead(m.AsSpan(0, 21), out _));
    }
}
