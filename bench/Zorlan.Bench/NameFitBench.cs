using BenchmarkDotNet.Attributes;
using Zorlan.Engine;

namespace Zorlan.Bench;

/// <summary>
/// What it costs to make a name fit a scoreboard row the first time it is drawn (bound, lay out, cut with an
/// ellipsis), for a short name and for names of 10 KB and 1 MB: the long ones should cost what a name that just
/// overflows its row costs, not what their length would.
/// </summary>
[MemoryDiagnoser]
public class NameFitBench
{
    private const float Size = 21, Room = 196;

    private string _name = "";
    private readonly Func<string, float> _measure = s => TextRenderer.Shared.MeasureOnce(s, "sans", Size);

    [Params(9, 30, 10_000, 1 << 20)]
    public int Length { get; set; }

    [GlobalSetup]
    public void Setup() => _name = "Snakebite" + new string('z', Math.Max(0, Length - 9));

    [Benchmark]
    public string Fit() => ShownText.Ellipsize(ShownText.Isolate(_name), Room, _measure);
}
