/*
 * Pins the number sequences of the seeded generator RandomEx_Exclusive and of the static RandomEx,
 * which keeps one shared generator. Next gives the raw state, and Range and Rand01 each reduce one
 * new state to their own interval. Because the expected values are exact, a change to the step,
 * the remainder or the number of draws per call breaks them.
 */
namespace EmberMarch.Client.Tests;

public class RandomExTests
{
    [Fact]
    public void Seed_one_produces_the_reference_states()
    {
        var g = new RandomEx_Exclusive(1);
        Assert.Equal([122878L, 1107173379L, 2080897973L, 2146852052L, 1997931283L],
            Enumerable.Range(0, 5).Select(_ => g.Next()).ToArray());
    }

    /// <summary>
    /// Range adds the remainder of the state by the interval's width to low. With seed 1 the first
    /// state is 122878, so 122878 % 100 = 78, plus 1, gives 79.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 100, new[] { 79, 80, 74, 53, 84 })]
    [InlineData(0, 0, 9, new[] { 9, 2, 2, 2, 4, 2 })]
    // Negative seeds give negative early states; the truncating remainder keeps their sign.
    [InlineData(-5, 0, 9, new[] { -6, -7, -2, -4 })]
    public void Range_reproduces_reference_sequences(int seed, int low, int high, int[] expected)
    {
        var g = new RandomEx_Exclusive(seed);
        Assert.Equal(expected, expected.Select(_ => g.Range(low, high)).ToArray());
    }

    [Fact]
    public void Range_of_a_single_value_still_advances()
    {
        // A width of 1 allows one result, yet a state is used up: the next draw is 80, the
        // sequence's second value, not 79.
        var g = new RandomEx_Exclusive(1);
        Assert.Equal(5, g.Range(5, 5));
        Assert.Equal(80, g.Range(1, 100));
    }

    [Fact]
    public void Range_rejects_an_inverted_interval_without_advancing()
    {
        var g = new RandomEx_Exclusive(1);
        // The bounds are checked before the state moves, so the next draw is still the first
        // value, 79.
        Assert.Throws<ArgumentOutOfRangeException>(() => g.Range(10, 9));
        Assert.Equal(79, g.Range(1, 100));
    }

    [Fact]
    public void Range_over_the_whole_int_span_stays_in_range()
    {
        var g = new RandomEx_Exclusive(1);
        // The span does not fit in 32 bits; the draw itself is then the offset from low.
        Assert.Equal(int.MinValue + 122878, g.Range(int.MinValue, int.MaxValue));
    }

    [Fact]
    public void Shared_generator_restarts_with_Init_and_Rand01_is_single_precision()
    {
        RandomEx.Init(1);
        // The numerator is the low 16 bits of the first state: 122878 % 65536 = 57342.
        Assert.Equal(57342f / 65535f, RandomEx.Rand01());
        Assert.Equal(80, RandomEx.Range(1, 100));

        RandomEx.Init(1);
        Assert.Equal(79, RandomEx.Range(1, 100));
        // Rand01 and Range draw from the same state: the second draw is the second reference state.
        Assert.Equal(1107173379 % 65536 / 65535f, RandomEx.Rand01());
    }

    [Fact]
    public void Shared_generator_must_be_initialised_first()
    {
        // Another test may already have called Init, so the private static field is cleared by
        // reflection; otherwise the outcome would depend on test order. Renaming the field breaks
        // this lookup.
        typeof(RandomEx).GetField("_rand", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!
            .SetValue(null, null);
        Assert.Throws<InvalidOperationException>(() => RandomEx.Range(1, 2));
        Assert.Throws<InvalidOperationException>(() => RandomEx.Rand01());
    }

    [Fact]
    public void Rand01_with_a_negative_seed_goes_below_zero()
    {
        RandomEx.Init(-5);
        Assert.Equal(-49148f / 65535f, RandomEx.Rand01());
    }

    [Fact]
    public void Same_seed_same_sequence_across_instances()
    {
        var a = new RandomEx_Exclusive(123456);
        var b = new RandomEx_Exclusive(123456);
        for (int i = 0; i < 1000; i++) Assert.Equal(a.Range(-50, 50), b.Range(-50, 50));
    }
}
