/*
 * Checks the ranges and the repeatability of RandomSource. Apart from the unseeded test, the
 * generators get fixed seeds, so a run draws the same numbers each time and a failure can be
 * repeated. Range treats its two overloads differently: the int one leaves out the upper end, the
 * float one may return either end.
 */
namespace Platform.Tests.Services;

public sealed class RandomSourceTests
{
    [Theory]
    [InlineData(0, 4)]
    [InlineData(-3, 2)]
    [InlineData(7, 8)]
    public void Integer_ranges_cover_a_up_to_but_never_b(int min, int max)
    {
        var random = new RandomSource(11);
        var seen = new HashSet<int>();
        for (var i = 0; i < 2000; i++) seen.Add(random.Range(min, max));
        // For -3 and 2 the set must be exactly -3, -2, -1, 0 and 1. With so few values, 2000 draws
        // leave practically no chance of missing one.
        Assert.Equal(Enumerable.Range(min, max - min).ToHashSet(), seen);
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_integer_range_returns_its_start(int min, int max)
    {
        // A reversed range counts as empty too: 5 and 2 give 5, and nothing is thrown.
        Assert.Equal(min, new RandomSource(1).Range(min, max));
    }

    [Fact]
    public void The_widest_integer_range_stays_inside_and_reaches_both_halves()
    {
        var random = new RandomSource(3);
        // The width of this range, 4294967295, does not fit in an int; a plain int subtraction
        // would wrap to -1.
        var values = Enumerable.Range(0, 1000).Select(_ => random.Range(int.MinValue, int.MaxValue)).ToArray();
        Assert.DoesNotContain(int.MaxValue, values);
        Assert.Contains(values, v => v < 0);
        Assert.Contains(values, v => v > 0);
    }

    [Theory]
    [InlineData(1f, 3f)]
    [InlineData(-0.5f, 0.5f)]
    [InlineData(3f, 1f)]
    [InlineData(-float.MaxValue, float.MaxValue)]
    [InlineData(1f, 1.0000001f)]
    public void Float_ranges_stay_within_both_ends(float a, float b)
    {
        var random = new RandomSource(5);
        // The ends may come in either order, so they are sorted for the check. The widest pair has
        // a difference beyond the float maximum, and the narrowest pair are neighbouring floats
        // with nothing between them.
        float lo = Math.Min(a, b), hi = Math.Max(a, b);
        for (var i = 0; i < 2000; i++)
        {
            var v = random.Range(a, b);
            Assert.InRange(v, lo, hi);
        }
    }

    [Fact]
    public void Equal_float_ends_return_that_value_and_Value_lies_in_0_to_1()
    {
        var random = new RandomSource(9);
        Assert.Equal(2.5f, random.Range(2.5f, 2.5f));
        for (var i = 0; i < 2000; i++) Assert.InRange(random.Value, 0f, 1f);
    }

    [Fact]
    public void A_seed_reproduces_the_sequence_and_Reseed_restarts_it()
    {
        // Mixes the three kinds of draw, so the sequence must agree across them and not only
        // within one. ToArray makes the draws happen at once.
        static (int, float, float)[] Draw(RandomSource r) =>
            Enumerable.Range(0, 50).Select(_ => (r.Range(0, 1000), r.Range(-1f, 1f), r.Value)).ToArray();

        var first = Draw(new RandomSource(42));
        Assert.Equal(first, Draw(new RandomSource(42)));
        Assert.NotEqual(first, Draw(new RandomSource(43)));

        var reused = new RandomSource(7);
        // Moves the generator 150 draws along, so Reseed has to discard a used state and not just
        // a fresh one.
        Draw(reused);
        reused.Reseed(42);
        Assert.Equal(first, Draw(reused));
    }

    [Fact]
    public void Unseeded_generators_differ()
    {
        // Each number comes from a new generator; if they all started from the same state, the set
        // would hold one value.
        var a = Enumerable.Range(0, 8).Select(_ => new RandomSource().Range(int.MinValue, int.MaxValue)).ToHashSet();
        Assert.True(a.Count > 1);
    }
}
