using System.Numerics;
using BenchmarkDotNet.Attributes;
using Zorlan.Engine;

namespace Zorlan.Bench;

/// <summary>
/// The painter's own work for one frame (culling, sorting, placing, building strips) on the game scene, into a
/// target that draws nothing, so that the figure is the CPU side of a frame without the GPU's.
/// </summary>
[MemoryDiagnoser]
public class PainterBench
{
    private BenchGame _game = null!;
    private readonly CanvasPainter _painter = new();
    private readonly NullTarget _target = new();

    [GlobalSetup(Target = nameof(Typical))]
    public void SetupTypical() => _game = BenchGame.Typical(warmSteps: 4000);

    [GlobalSetup(Target = nameof(WorstCase))]
    public void SetupWorst() => _game = BenchGame.Worst();

    [Benchmark]
    public int Typical()
    {
        _painter.Paint(_game.Scene, 0.5f, _target);
        return _painter.SpritesDrawn;
    }

    [Benchmark]
    public int WorstCase()
    {
        _painter.Paint(_game.Scene, 0.5f, _target);
        return _painter.SpritesDrawn;
    }

    private sealed class NullTarget : ICanvasTarget
    {
        public void Clear(Zorlan.Engine.Color color) { }
        public void DrawTexture(Texture texture, Vector2 at, float width, float height, Vector2 pivot, float degreesClockwise, Zorlan.Engine.Color tint, bool additive = false) { }
        public void FillCircle(Vector2 centre, float radius, Zorlan.Engine.Color color) { }
        public void FillRect(float x, float y, float width, float height, Zorlan.Engine.Color color) { }
    }
}
