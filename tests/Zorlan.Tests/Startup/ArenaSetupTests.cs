using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Simulation;
using Zorlan.Game.Scenes;
using Zorlan.Tests.Support;
using Zorlan.Game;

namespace Zorlan.Tests.Startup;

public class ArenaSetupTests
{
    private const float Tol = 1e-5f;
    private const float H = 0.70710678f; // √½

    [Fact]
    public void Eating_distance_and_scatter_radius_come_from_the_dot_template()
    {
        using var f = new GameFixture();
        var dot = f.Arena.DotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        Assert.Equal(0.2f, dot.X, Tol);

        Assert.Equal(0.08f, f.State.EatDistanceSquared, 1e-6f);
        Assert.Equal(0.1f, f.Arena.ChunkScatter, 1e-6f);
    }

    [Fact]
    public void The_view_rectangle_reaches_twice_the_dot_size_beyond_each_canvas_edge()
    {
        using var f = new GameFixture();
        var dot = f.Arena.DotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        var cam = f.Scene.MainCamera!;
        Assert.Equal(Vector2.Zero, new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y));
        float halfW = GameSceneValues.CameraSize * Screen.Width / Screen.Height;
        float halfH = GameSceneValues.CameraSize;

        Assert.Equal(-halfW - 0.4f, f.State.ViewTopLeftOffset.X, 1e-4f);
        Assert.Equal(halfH + 2 * dot.Y, f.State.ViewTopLeftOffset.Y, 1e-4f);
        Assert.Equal(halfW + 0.4f, f.State.ViewBottomRightOffset.X, 1e-4f);
        Assert.Equal(-halfH - 2 * dot.Y, f.State.ViewBottomRightOffset.Y, 1e-4f);
        Assert.Equal(0.4f, 2 * dot.Y, Tol); // the dot picture is square
    }

    [Fact]
    public void Map_margins_come_from_the_ground()
    {
        using var f = new GameFixture();
        Assert.Equal(new Vector3(40, 30, 0), f.Arena.MapSize with { Z = 0 });

        Assert.Equal(20f, f.Arena.HalfMapWidth, Tol);
        Assert.Equal(25.2f, f.Arena.OffViewMargin, Tol);
        Assert.Equal(312.5f, f.Arena.CullDistanceSquared, 1e-3f);
    }

    [Fact]
    public void After_setup_the_pools_are_full_hidden_and_free()
    {
        using var f = new GameFixture();

        Assert.Equal(Arena.DotPool, f.State.DotObjects.Distinct().Count(o => o is not null));
        Assert.Equal(Arena.ChunkPool, f.State.ChunkObjects.Distinct().Count(o => o is not null));
        Assert.All(f.State.DotObjects, o => Assert.False(o.ActiveSelf));
        Assert.All(f.State.ChunkObjects, o => Assert.False(o.ActiveSelf));
        Assert.DoesNotContain(true, f.State.DotUsed);
        Assert.DoesNotContain(true, f.State.ChunkUsed);
        Assert.Equal(-1, f.State.DotBound);
        Assert.Equal(-1, f.State.ChunkBound);
        Assert.False(f.Arena.DotTemplate.ActiveSelf);
        Assert.False(f.Arena.ChunkTemplate.ActiveSelf);
    }

    [Fact]
    public void The_turn_spirals_wind_twice_growing_six_percent_a_point()
    {
        using var f = new GameFixture();
        var a = f.Arena;
        Assert.Equal(-0.168f, a.SpiralXClockwise[0], Tol);
        Assert.Equal(0f, a.SpiralYClockwise[0], Tol);
        Assert.Equal(0.168f, a.SpiralXCounter[0], Tol);
        Assert.Equal(0f, a.SpiralYCounter[0], Tol);

        float ratio = MathF.Pow(1.06f, 16);
        foreach (var (x, y) in new[] { (a.SpiralXClockwise, a.SpiralYClockwise), (a.SpiralXCounter, a.SpiralYCounter) })
        {
            var first = new Vector2(x[0], y[0]);
            var again = new Vector2(x[16], y[16]);
            Assert.Equal(ratio, again.Length() / first.Length(), 1e-4f);
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(first), Vector2.Normalize(again)), 1e-5f);
            Assert.Equal(0.168f * MathF.Pow(1.06f, 31), new Vector2(x[31], y[31]).Length(), 1e-4f);
        }
        // A quarter turn on, the clockwise spiral points up (from 180° down to 90°), the other up from 0°.
        Assert.Equal(1f, Vector2.Normalize(new Vector2(a.SpiralXClockwise[4], a.SpiralYClockwise[4])).Y, 1e-5f);
        Assert.Equal(1f, Vector2.Normalize(new Vector2(a.SpiralXCounter[4], a.SpiralYCounter[4])).Y, 1e-5f);
    }

    [Theory]
    [InlineData(1, -1f, 0f, 1f, 0f)]
    [InlineData(2, -H, H, H, H)]
    [InlineData(3, 0f, 1f, 0f, 1f)]
    [InlineData(4, H, H, -H, H)]
    [InlineData(5, 1f, 0f, -1f, 0f)]
    [InlineData(6, H, -H, -H, -H)]
    [InlineData(7, 0f, -1f, 0f, -1f)]
    [InlineData(8, -H, -H, H, -H)]
    public void Direction_code_tables(int code, float x, float y, float sin, float cos)
    {
        using var f = new GameFixture();
        int i = code - 1;
        Assert.Equal(x, f.State.DirectionX[i], Tol);
        Assert.Equal(y, f.State.DirectionY[i], Tol);
        Assert.Equal(sin, f.Arena.TurnSin[i], Tol);
        Assert.Equal(cos, f.Arena.TurnCos[i], Tol);
    }
}
