/*
 * Places computer snake 3 outside the view and steps the arena to see when it is removed. A head
 * past the far line, which is OffViewMargin beyond the view's edge, goes at once if its body
 * trails outward; nearer the edge, it goes on the twelfth step in a row out of view.
 * StepsOutOfView holds that count, and a step back in view sets it to 0. Beyond supplies the head
 * and the outward direction, and passing the negated direction to Place lays the body back toward
 * the view.
 */
using System.Numerics;
using Zorlan.Game.Simulation;
using Zorlan.Tests.Support;
using static Zorlan.Tests.Simulation.Stage;

namespace Zorlan.Tests.Simulation;

/// <summary>Computer snakes that drift out of view leave the arena, without chunks.</summary>
public class StraySnakeTests
{
    /// <summary>A head 1 unit beyond the far line of a side, its body going on outward (or, with back, coming back in).</summary>
    private static (Vector2 Head, Vector2 Out) Beyond(GameFixture f, string side, float margin, float past)
    {
        var tl = f.State.ViewTopLeft;
        var br = f.State.ViewBottomRight;
        var c = ViewCentre(f);
        // The head ends up margin + past outside the edge, so a margin of 0 measures from the view
        // itself. Y grows upward, which is why "below" subtracts. Any other string counts as the
        // left side.
        return side switch
        {
            "below" => (new Vector2(c.X, br.Y - margin - past), -Vector2.UnitY),
            "right" => (new Vector2(br.X + margin + past, c.Y), Vector2.UnitX),
            "above" => (new Vector2(c.X, tl.Y + margin + past), Vector2.UnitY),
            _ => (new Vector2(tl.X - margin - past, c.Y), -Vector2.UnitX),
        };
    }

    [Theory]
    [InlineData("below")]
    [InlineData("right")]
    [InlineData("above")]
    [InlineData("left")]
    public void A_snake_far_beyond_a_side_with_its_body_trailing_out_goes_at_once(string side)
    {
        using var f = Frozen();
        var (head, outward) = Beyond(f, side, f.Arena.OffViewMargin, 0.5f);
        Place(f, 3, head, outward);
        // Read after Place, so snake 3 is included and its removal shows as one less.
        int count = f.Roster.SnakeCount;

        f.Steps(1);

        Assert.False(Alive(f, 3));
        Assert.Equal(0, f.State.PointCount[3]);
        Assert.Equal(count - 1, f.Roster.SnakeCount);
        Assert.Equal(0, f.State.ChunksInUse());
        Assert.Equal(0, f.Watch!.Errors);
    }

    [Theory]
    [InlineData("below")]
    [InlineData("right")]
    public void A_snake_far_out_whose_body_reaches_back_inside_the_far_line_stays(string side)
    {
        using var f = Frozen();
        // The head just past the far line with the body pointing back toward the view.
        var (head, outward) = Beyond(f, side, f.Arena.OffViewMargin, 0.3f);
        // The head is 0.3 past the line and the points come back 0.06 each, so point 5 is on the
        // line and point 6 is inside it.
        Place(f, 3, head, -outward);

        f.Steps(1);

        Assert.True(Alive(f, 3));
    }

    [Fact]
    public void A_snake_trailing_out_within_the_margin_goes_on_the_twelfth_step_in_a_row()
    {
        using var f = Frozen();
        var (head, outward) = Beyond(f, "below", 0f, 0.3f);
        Place(f, 3, head, outward);

        // Eleven steps is the longest stay that must be survived; the count is checked here
        // because removal resets it.
        f.Steps(11);
        Assert.True(Alive(f, 3));
        Assert.Equal(11, f.Arena.StepsOutOfView[3]);

        f.Steps(1);
        Assert.False(Alive(f, 3));
        Assert.Equal(0, f.State.ChunksInUse());
        // The slot's next snake starts its own count.
        Assert.Equal(0, f.Arena.StepsOutOfView[3]);
    }

    [Fact]
    public void One_step_back_in_view_starts_the_count_again()
    {
        using var f = Frozen();
        var (head, outward) = Beyond(f, "left", 0f, 0.3f);
        Place(f, 3, head, outward);
        f.Steps(11);

        // Bringing back the head alone is enough to reset the count; the rest of the body stays
        // outside.
        f.State.Points[3, 0] = new Vector2(f.State.ViewTopLeft.X + 0.3f, head.Y);
        f.Steps(1);
        Assert.Equal(0, f.Arena.StepsOutOfView[3]);

        f.State.Points[3, 0] = head;
        // Had the count gone on from 11, the snake would be gone on the first of these steps.
        f.Steps(11);
        Assert.True(Alive(f, 3));
        f.Steps(1);
        Assert.False(Alive(f, 3));
    }

    [Fact]
    public void A_head_out_of_view_whose_body_is_still_in_view_is_not_counted()
    {
        using var f = Frozen();
        var (head, outward) = Beyond(f, "above", 0f, 0.1f);
        Place(f, 3, head, -outward);

        // The head is 0.1 above the edge, so point 2 is already 0.02 inside the view. Thirty steps
        // is well past the twelve that would remove a counted snake.
        f.Steps(30);

        Assert.True(Alive(f, 3));
        Assert.Equal(0, f.Arena.StepsOutOfView[3]);
    }
}
