/*
 * Covers how a computer snake steers round danger, from the single rules up to whole steps.
 * DirectionCode turns a direction into a code from 1 to 8, ChooseTurn takes the target's and the
 * danger's codes and gives a side and a new code, and BuildTurnPath lays waypoints from the head
 * along that code. The chosen side passes between the last two through State.TurnsClockwise, so it
 * must be set before a path is built. The later tests step a frozen game to see when a snake
 * enters or leaves its turn, with ManoeuvringCount following the flags.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Simulation;

/// <summary>Direction codes, the turn table, turn paths and when a turn ends.</summary>
public class SteeringTests
{
    /// <summary>The turn table, row by row: target code d, the danger codes of a right and a left turn, and their new codes.</summary>
    private static readonly (int D, int[] Right, int RightP, int[] Left, int LeftP)[] TurnTable =
    {
        (1, new[] { 7, 8 }, 2, new[] { 1, 2, 3 }, 7),
        (2, new[] { 8, 1 }, 3, new[] { 2, 3, 4 }, 8),
        (3, new[] { 1, 2 }, 4, new[] { 3, 4, 5 }, 1),
        (4, new[] { 2, 3 }, 5, new[] { 4, 5, 6 }, 2),
        (5, new[] { 3, 4 }, 6, new[] { 5, 6, 7 }, 3),
        (6, new[] { 4, 5 }, 7, new[] { 6, 7, 8 }, 4),
        (7, new[] { 5, 6 }, 8, new[] { 7, 8, 1 }, 5),
        (8, new[] { 6, 7 }, 1, new[] { 8, 1, 2 }, 6),
    };

    /// <summary>
    /// Codes go clockwise in steps of 45° from 1 at −x: 3 is +y, 5 is +x and 7 is −y. Diagonals lie
    /// on the edge of two sectors and the cases pin which one wins: (1, 1) gives 4 rather than 3,
    /// but (1, −1) gives 5 rather than 6.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1)]
    [InlineData(0, 0, 0, 1, 3)]
    [InlineData(0, 0, 1, -2, 6)]
    [InlineData(0, 0, 1, 1, 4)]
    [InlineData(0, 0, 1, -1, 5)]
    [InlineData(0, 0, -1, -1, 8)]
    [InlineData(0, 0, -1, 1, 1)]
    [InlineData(0, 0, -1, 2, 2)]
    [InlineData(0, 0, 2, 1, 4)]
    [InlineData(0, 0, -1, -3, 7)]
    [InlineData(0, 0, -2, -1, 8)]
    [InlineData(0, 0, -1, -2, 7)]
    public void The_direction_code_from_one_point_toward_another(float ax, float ay, float bx, float by, int code)
    {
        using var f = new GameFixture();
        Assert.Equal(code, f.Arena.DirectionCode(new Vector2(ax, ay), new Vector2(bx, by)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    [InlineData(12)]
    [InlineData(-1)]
    public void A_code_outside_one_to_eight_accepts_no_direction(int code)
    {
        using var f = new GameFixture();
        // The zero vector lies on the edge of every sector.
        f.Arena.DeltaX = 0;
        f.Arena.DeltaY = 0;
        // Code 1 accepting the zero vector shows that the refusal below comes from the code and
        // not from the vector.
        Assert.True(f.Arena.AcceptsDirection(1));
        Assert.False(f.Arena.AcceptsDirection(code));
    }

    [Fact]
    public void Each_code_accepts_its_own_sector_and_rejects_the_opposite()
    {
        using var f = new GameFixture();
        for (int c = 1; c <= 8; c++)
        {
            // Code c accepts the 45° from its own direction, 180° − 45° (c − 1), clockwise.
            float a = (202.5f - 45f * c) * MathF.PI / 180f;
            // The angle is the middle of the sector, 157.5° for code 1, so rounding at an edge
            // cannot sway the result.
            f.Arena.DeltaX = MathF.Cos(a);
            f.Arena.DeltaY = MathF.Sin(a);
            // Four codes on, wrapped into 1 to 8: code 1 gives 5, and code 6 gives 9 % 8 + 1 = 2.
            int opposite = (c + 3) % 8 + 1;
            Assert.True(f.Arena.AcceptsDirection(c), $"code {c}");
            Assert.False(f.Arena.AcceptsDirection(opposite), $"code {opposite} for the sector of {c}");
        }
    }

    [Fact]
    public void The_turn_choice_follows_the_table_for_every_target_and_danger()
    {
        using var f = new GameFixture();
        // A right turn leads to d + 1 and a left turn to d − 2, wrapped into 1 to 8. For d = 1,
        // danger 8 gives a right turn onto 2, danger 2 a left turn onto 7, and danger 5 no turn,
        // as it lies away from the target.
        foreach (var row in TurnTable)
        {
            for (int t = 1; t <= 8; t++)
            {
                bool right = row.Right.Contains(t), left = row.Left.Contains(t);
                // Preset to the opposite of what a turn should leave, so a correct value
                // afterwards must have been written by ChooseTurn.
                f.State.TurnsClockwise[4] = !right;
                bool turns = f.Arena.ChooseTurn(4, row.D, t, out int code);
                Assert.True(turns == (right || left), $"d {row.D}, t {t}");
                if (!turns) continue;
                Assert.Equal(right ? row.RightP : row.LeftP, code);
                Assert.Equal(right, f.State.TurnsClockwise[4]);
            }
        }
    }

    [Theory]
    [InlineData(4, true, 6)]
    [InlineData(6, false, 3)]
    [InlineData(1, false, 0)]
    public void A_snake_heading_for_plus_x_turns_by_where_the_danger_lies(int danger, bool right, int code)
    {
        using var f = new GameFixture();
        bool turns = f.Arena.ChooseTurn(2, 5, danger, out int p);
        // A code of 0 in the data stands for no turn; the out value is then left unchecked.
        Assert.Equal(code != 0, turns);
        if (!turns) return;
        Assert.Equal(code, p);
        Assert.Equal(right, f.State.TurnsClockwise[2]);
    }

    public static TheoryData<int, bool> Paths()
    {
        var data = new TheoryData<int, bool>();
        for (int p = 1; p <= 8; p++)
        {
            data.Add(p, true);
            data.Add(p, false);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_turn_path_starts_on_the_head_leaves_along_its_code_and_curls_to_its_side(int code, bool right)
    {
        using var f = new GameFixture();
        // A head away from the origin shows that the path is laid relative to it.
        var head = new Vector2(3.5f, -1.25f);
        f.State.Points[2, 0] = head;
        // BuildTurnPath gets the code as an argument but takes the side from this flag.
        f.State.TurnsClockwise[2] = right;

        f.Arena.BuildTurnPath(2, code);

        Assert.True(f.State.OnTurnPath[2]);
        Assert.Equal(0, f.State.TurnStep[2]);
        Assert.True(Vector2.Distance(head, f.State.TurnPath[2, 0]) < 1e-4f);
        // The code's own direction, not the middle of its sector: code 3 gives 90°, straight up.
        // The first stretch may stray from it by up to 10°.
        float a = (180f - 45f * (code - 1)) * MathF.PI / 180f;
        var along = new Vector2(MathF.Cos(a), MathF.Sin(a));
        var first = Vector2.Normalize(f.State.TurnPath[2, 1] - f.State.TurnPath[2, 0]);
        Assert.True(Vector2.Dot(first, along) > MathF.Cos(10f * MathF.PI / 180f), $"leaves along {first}");
        for (int q = 1; q < Arena.TurnPoints - 1; q++)
        {
            Vector2 u = f.State.TurnPath[2, q] - f.State.TurnPath[2, q - 1];
            Vector2 v = f.State.TurnPath[2, q + 1] - f.State.TurnPath[2, q];
            // The cross product of two successive stretches is negative for a clockwise bend and
            // positive for the other way. A straight stretch gives 0 and fails on both sides.
            float cross = u.X * v.Y - u.Y * v.X;
            Assert.True(right ? cross < 0 : cross > 0, $"waypoint {q} bends the wrong way");
        }
    }

    [Fact]
    public void The_demonstration_turn_is_a_left_turn_onto_code_seven()
    {
        using var f = new GameFixture();
        f.State.Points[1, 0] = new Vector2(1f, 1f);
        f.Arena.SteerComputers();
        Assert.False(f.State.TurnsClockwise[1]);
        Assert.True(f.State.OnTurnPath[1]);
        var first = Vector2.Normalize(f.State.TurnPath[1, 1] - f.State.TurnPath[1, 0]);
        // A unit vector with Y below −0.98 is within about 11.5° of straight down, the direction
        // of code 7.
        Assert.True(first.Y < -0.98f);
    }

    public enum Target { There, EatenByAnother, Freed }

    /// <summary>
    /// Early waypoints, 8 and 12, keep the snake turning through 60 steps, while 28 and 30 let it
    /// go on the first. Even at 30 it stays in the turn if its dot is caught by another snake or no
    /// longer in use.
    /// </summary>
    [Theory]
    [InlineData(12, Target.There, 60, false)]
    [InlineData(8, Target.There, 60, false)]
    [InlineData(28, Target.There, 1, true)]
    [InlineData(30, Target.There, 1, true)]
    [InlineData(30, Target.EatenByAnother, 1, false)]
    [InlineData(30, Target.Freed, 1, false)]
    public void A_turning_snake_leaves_its_turn_well_into_it_when_its_food_is_still_there(int waypoint, Target target, int steps, bool leaves)
    {
        using var f = Frozen();
        Place(f, 2, ViewCentre(f) + new Vector2(-4f, 2f), Vector2.UnitX);
        f.State.OnTurnPath[2] = f.State.Manoeuvring[2] = true;
        f.State.TurnStep[2] = waypoint;
        // The count is kept apart from the flags, so a test that sets Manoeuvring by hand must
        // raise it too; leaving the turn brings it back to 0.
        f.Arena.ManoeuvringCount = 1;
        f.State.TargetsChunk[2] = false;
        f.State.TargetsDot[2] = true;
        f.State.TargetDot[2] = 3;
        if (target == Target.EatenByAnother)
        {
            f.State.DotCaught[3] = true;
            // The eater is the player, so the dot is still in use but lost to snake 2.
            f.State.DotEater[3] = 0;
        }
        if (target == Target.Freed)
        {
            f.State.DotUsed[3] = false;
            f.State.DotObjects[3].SetActive(false);
            // Freeing a dot by hand means keeping the tally in line with the slots in use.
            f.State.DotTally -= 1;
        }

        f.Steps(steps);

        Assert.Equal(!leaves, f.State.OnTurnPath[2]);
        Assert.Equal(!leaves, f.State.Manoeuvring[2]);
        Assert.Equal(leaves ? 0 : 1, f.Arena.ManoeuvringCount);
        Assert.True(Alive(f, 2));
    }

    [Fact]
    public void Midway_through_a_turn_a_snake_leaves_now_and_then()
    {
        using var f = Frozen();
        Place(f, 2, ViewCentre(f) + new Vector2(-4f, 2f), Vector2.UnitX);
        f.State.TargetsDot[2] = true;
        f.State.TargetDot[2] = 3;
        int left = 0;
        // At one chance in nine, 900 tries give a mean of 100 and a standard deviation of about
        // 9.4. The accepted 65 to 140 is thus more than 3.5 deviations wide on either side, yet
        // would expose a chance of one in five or one in twenty.
        const int tries = 900;
        for (int n = 0; n < tries; n++)
        {
            // Leaving the turn clears these flags and the count, so each try has to set them
            // again, along with the waypoint.
            f.State.OnTurnPath[2] = f.State.Manoeuvring[2] = true;
            f.State.TurnStep[2] = 20;
            f.Arena.ManoeuvringCount = 1;
            f.Steps(1);
            if (!f.State.OnTurnPath[2]) left++;
        }
        // One in nine: about 100 of 900.
        Assert.InRange(left, 65, 140);
    }

    [Fact]
    public void An_evading_snake_whose_danger_lies_toward_its_food_swings_onto_a_turn_path()
    {
        using var f = Frozen();
        // Snake 1's body comes down to (−1, 2); snake 2's head is 0.4 below and left of it, its food beyond.
        Place(f, 1, new Vector2(-1f, 3.2f), -Vector2.UnitY);
        // From this head the end of snake 1's body is 0.3 right and 0.3 up, and the food is
        // straight along +x, code 5. In the turn table, dangers 3 and 4 both turn a snake bound
        // for code 5 to the right.
        Place(f, 2, new Vector2(-1.3f, 1.7f), -Vector2.UnitX);
        int food = PutDot(f, new Vector2(2f, 1.7f));
        f.State.TargetsChunk[2] = false;
        f.State.TargetsDot[2] = true;
        f.State.TargetDot[2] = food;

        f.Steps(1);

        Assert.True(f.State.Manoeuvring[2]);
        Assert.True(f.State.OnTurnPath[2]);
        Assert.Equal(1, f.Arena.ManoeuvringCount);
        // The mover is stopped, so the head is still where the path was begun.
        Assert.True(Vector2.Distance(f.State.Points[2, 0], f.State.TurnPath[2, 0]) < 1e-4f);
    }
}
