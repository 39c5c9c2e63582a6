/*
 * Checks the bounds of GameRandom's integer and float draws and that a seed fixes the whole
 * sequence. Each generator gets a constant seed, so a failure repeats on the next run. The range
 * tests draw thousands of values and compare what was seen with the bounds.
 */
using Zorlan.Engine;

namespace Zorlan.Tests.Engine;

public class GameRandomTests
{
    /// <summary>
    /// The rows at the ends of int guard against arithmetic that wraps: including the top by way of
    /// max + 1 would overflow at int.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(1, 99)]
    [InlineData(-3, 3)]
    [InlineData(0, 1)]
    [InlineData(int.MaxValue - 2, int.MaxValue)]
    [InlineData(int.MinValue, int.MinValue + 2)]
    public void Int_includes_both_ends_and_stays_within_them(int min, int max)
    {
        var random = new GameRandom(42);
        var seen = new HashSet<int>();
        for (int i = 0; i < 20_000; i++)
        {
            int v = random.Int(min, max);
            Assert.InRange(v, min, max);
            seen.Add(v);
        }
        Assert.Contains(min, seen);
        Assert.Contains(max, seen);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1001, 1003)]
    [InlineData(-5, -4)]
    public void IntExclusive_never_gives_the_top(int min, int maxExclusive)
    {
        var random = new GameRandom(7);
        var seen = new HashSet<int>();
        for (int i = 0; i < 5_000; i++) seen.Add(random.IntExclusive(min, maxExclusive));
        // Comparing whole sets checks both sides: for 1001 to 1003 the draws must be exactly 1001
        // and 1002.
        Assert.Equal(Enumerable.Range(min, maxExclusive - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5, 5)]
    [InlineData(5, 2, 5)]
    public void Int_of_an_empty_or_single_range_gives_the_lower_bound(int min, int max, int expected)
    {
        // With the bounds reversed, as in 5 and 2, the first argument comes back; nothing is
        // swapped or thrown.
        Assert.Equal(expected, new GameRandom(1).Int(min, max));
        Assert.Equal(min, new GameRandom(1).IntExclusive(min, min));
    }

    [Fact]
    public void Float_stays_within_its_bounds()
    {
        var random = new GameRandom(3);
        for (int i = 0; i < 10_000; i++) Assert.InRange(random.Float(-2.5f, 4f), -2.5f, 4f);
    }

    [Fact]
    public void Seeding_again_repeats_the_sequence()
    {
        var random = new GameRandom(99);
        random.Seed(1234);
        var first = Draw(random);
        Draw(random); // move on
        random.Seed(1234);
        Assert.Equal(first, Draw(random));
        Assert.Equal(first, Draw(new GameRandom(1234)));
        random.Seed(1235);
        Assert.NotEqual(first, Draw(random));

        static List<float> Draw(GameRandom r)
        {
            var list = new List<float>();
            // Both kinds of draw alternate, so seeding has to reset the state behind each of them
            // for the lists to match.
            for (int i = 0; i < 20; i++) { list.Add(r.Int(0, 1_000_000)); list.Add(r.Value); }
            return list;
        }
    }
}
