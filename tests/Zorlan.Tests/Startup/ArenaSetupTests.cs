using System.Numerics;
using Zorlan.Engine;
using Zorlan.Game.Arena;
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
        var dot = f.Arena.dotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        Assert.Equal(0.2f, dot.X, Tol);

        Assert.Equal(0.08f, f.Tables.distanceEat, 1e-6f);
        Assert.Equal(0.1f, f.Arena.distanceSize, 1e-6f);
    }

    [Fact]
    public void The_view_rectangle_reaches_twice_the_dot_size_beyond_each_canvas_edge()
    {
        using var f = new GameFixture();
        var dot = f.Arena.dotTemplate.GetRequired<SpriteRenderer>().Bounds.Size;
        var cam = f.Scene.MainCamera!;
        Assert.Equal(Vector2.Zero, new Vector2(cam.Transform.Position.X, cam.Transform.Position.Y));
        float halfW = GameSceneValues.CameraSize * Screen.Width / Screen.Height;
        float halfH = GameSceneValues.CameraSize;

        Assert.Equal(-halfW - 0.4f, f.Tables.point_TOP_LEFT.X, 1e-4f);
        Assert.Equal(halfH + 2 * dot.Y, f.Tables.point_TOP_LEFT.Y, 1e-4f);
        Assert.Equal(halfW + 0.4f, f.Tables.point_BOTTOM_RIGHT.X, 1e-4f);
        Assert.Equal(-halfH - 2 * dot.Y, f.Tables.point_BOTTOM_RIGHT.Y, 1e-4f);
        Assert.Equal(0.4f, 2 * dot.Y, Tol); // the dot picture is square
    }

    [Fact]
    public void Map_margins_come_from_the_ground()
    {
        using var f = new GameFixture();
        Assert.Equal(new Vector3(40, 30, 0), f.Arena.mapSize with { Z = 0 });

        Assert.Equal(20f, f.Arena.halfMapX, Tol);
        Assert.Equal(25.2f, f.Arena.halfMapY, Tol);
        Assert.Equal(312.5f, f.Arena.distanceOver, 1e-3f);
    }

    [Fact]
    public void After_setup_the_pools_are_full_hidden_and_free()
    {
        using var f = new GameFixture();

        Assert.Equal(createDots.DotPool, f.Tables.dotArray.Distinct().Count(o => o is not null));
        Assert.Equal(createDots.ChunkPool, f.Tables.chunkArray.Distinct().Count(o => o is not null));
        Assert.All(f.Tables.dotArray, o => Assert.False(o.ActiveSelf));
        Assert.All(f.Tables.chunkArray, o => Assert.False(o.ActiveSelf));
        Assert.DoesNotContain(true, f.Tables.boolDotArray);
        Assert.DoesNotContain(true, f.Tables.boolChunkArray);
        Assert.Equal(-1, f.Tables.indexDotPos);
        Assert.Equal(-1, f.Tables.indexChunkPos);
        Assert.False(f.Arena.dotTemplate.ActiveSelf);
        Assert.False(f.Arena.chunkTemplate.ActiveSelf);
    }

    [Fact]
    public void The_turn_spirals_wind_twice_growing_six_percent_a_point()
    {
        using var f = new GameFixture();
        var a = f.Arena;
        Assert.Equal(-0.168f, a.rotateX32Right[0], Tol);
        Assert.Equal(0f, a.rotateY32Right[0], Tol);
        Assert.Equal(0.168f, a.rotateX32Left[0], Tol);
        Assert.Equal(0f, a.rotateY32Left[0], Tol);

        float ratio = MathF.Pow(1.06f, 16);
        foreach (var (x, y) in new[] { (a.rotateX32Right, a.rotateY32Right), (a.rotateX32Left, a.rotateY32Left) })
        {
            var first = new Vector2(x[0], y[0]);
            var again = new Vector2(x[16], y[16]);
            Assert.Equal(ratio, again.Length() / first.Length(), 1e-4f);
            Assert.Equal(1f, Vector2.Dot(Vector2.Normalize(first), Vector2.Normalize(again)), 1e-5f);
            Assert.Equal(0.168f * MathF.Pow(1.06f, 31), new Vector2(x[31], y[31]).Length(), 1e-4f);
        }
        // A quarter turn on, the clockwise spiral points up (from 180° down to 90°), the other up from 0°.
        Assert.Equal(1f, Vector2.Normalize(new Vector2(a.rotateX32Right[4], a.rotateY32Right[4])).Y, 1e-5f);
        Assert.Equal(1f, Vector2.Normalize(new Vector2(a.rotateX32Left[4], a.rotateY32Left[4])).Y, 1e-5f);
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
        Assert.Equal(x, f.Tables.rotateX[i], Tol);
        Assert.Equal(y, f.Tables.rotateY[i], Tol);
        Assert.Equal(sin, f.Arena.DegreeSin[i], Tol);
        Assert.Equal(cos, f.Arena.DegreeCos[i], Tol);
    }
}
