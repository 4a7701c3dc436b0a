/*
 * Checks the weighted draw of RandomSelector: which items can come up, how often, and from which
 * random generator. Kinds builds a selector of "a", "b" and "c" with weights 1, 2, 3 unless told
 * otherwise, and Draw calls Cast repeatedly and lists the results. Most checks are statistical
 * over many draws, while FixedRandom pins a single draw to test the exact boundaries. The seed
 * test reseeds the process-wide GameRandom before each sequence it compares.
 */
using Stormdrop.Engine;
using TamselFramework.Runtime.Utility;

namespace TamselFramework.Tests.Utility;

public sealed class RandomSelectorTests
{
    private const int Draws = 2000;

    [Fact]
    public void All_zero_weights_give_the_last_item_and_an_empty_selector_the_default()
    {
        var zeros = new RandomSelector<string>();
        zeros.Add("first", 0);
        zeros.Add("last", 0);

        // With a total of 0 the scaled draw is 0, which is not strictly below 0, so no item
        // matches and the last one is the fallback.
        Assert.All(Draw(zeros), item => Assert.Equal("last", item));
        Assert.Null(new RandomSelector<string>().Cast());
        Assert.Equal(0, new RandomSelector<int>().Cast());
    }

    [Theory]
    [InlineData(new[] { 1f, 0f, 1f }, new[] { "a", "c" })]
    [InlineData(new[] { 0f, 0f, 5f }, new[] { "c" })]
    public void Items_of_weight_zero_are_never_drawn(float[] weights, string[] drawn)
    {
        var selector = new RandomSelector<string>();
        selector.Add("a", weights[0]);
        selector.Add("b", weights[1]);
        selector.Add("c", weights[2]);

        // Distinct and Order reduce the 2000 draws to the sorted set of items that came up. At
        // equal weights, the chance of missing one of two items in that many draws is negligible.
        Assert.Equal(drawn, Draw(selector).Distinct().Order());
    }

    [Fact]
    public void Items_are_drawn_in_proportion_to_their_weights()
    {
        var selector = new RandomSelector<string>();
        selector.Add("rare", 1);
        selector.Add("common", 3);

        var share = Draw(selector, 8000).Count(item => item == "rare") / 8000.0;

        // The expected share is 1 / (1 + 3) = 0.25. Over 8000 draws its standard deviation is
        // about 0.005, so the bounds lie some ten deviations away and chance does not fail the
        // test.
        Assert.InRange(share, 0.2, 0.3);
    }

    [Fact]
    public void Change_re_weights_the_first_equal_item_and_fails_for_an_unknown_one()
    {
        var first = new Item("x");
        var second = new Item("x");
        var selector = new RandomSelector<Item>();
        selector.Add(first, 1);
        selector.Add(second, 1);

        // Item is a record, so this new "x" equals both entries. Only the first drops to weight 0,
        // and the draws below must give the second, which Assert.Same tells apart by reference.
        selector.Change(new Item("x"), 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => selector.Change(new Item("y"), 5));

        Assert.All(Draw(selector), item => Assert.Same(second, item));
    }

    [Fact]
    public void A_selector_draws_from_the_run_seed_unless_it_has_its_own_generator()
    {
        GameRandom.Seed(11);
        var first = Draw(Kinds());
        GameRandom.Seed(11);
        var second = Draw(Kinds());

        Assert.Equal(first, second);
        Assert.Equal(["a", "b", "c"], first.Distinct().Order());

        GameRandom.Seed(11);
        var firstRunDraw = GameRandom.NextDouble();
        GameRandom.Seed(11);
        var own = Draw(Kinds(new Random(3)));
        Assert.Equal(own, Draw(Kinds(new Random(3))));
        // The 2000 draws from the selector's own generator must not have advanced the run's
        // sequence, so its first number after seeding is still the next one.
        Assert.Equal(firstRunDraw, GameRandom.NextDouble());
    }

    // With weights 1, 1, 0 a draw of d lands on total × (float)d = 2 × d, compared strictly.
    [Theory]
    [InlineData(0.0, "a")]
    [InlineData(0.49, "a")]
    [InlineData(0.5, "b")]
    [InlineData(0.99, "b")]
    [InlineData(0.99999999, "c")] // rounds to 1 as a float, so r = total and the fallback gives the last item
    public void A_draw_is_scaled_in_single_precision_and_compared_strictly(double d, string expected)
    {
        // For example, 0.49 scales to 0.98, below the first weight of 1, and gives "a"; 0.5 scales
        // to exactly 1, which is not below it, and gives "b".
        var selector = Kinds(new FixedRandom(d), weights: [1, 1, 0]);

        Assert.Equal(expected, selector.Cast());
    }

    private static RandomSelector<string> Kinds(Random? random = null, float[]? weights = null)
    {
        var selector = random is null ? new RandomSelector<string>() : new RandomSelector<string>(random);
        weights ??= [1, 2, 3];
        selector.Add("a", weights[0]);
        selector.Add("b", weights[1]);
        selector.Add("c", weights[2]);
        return selector;
    }

    private static List<T?> Draw<T>(RandomSelector<T> selector, int draws = Draws) =>
        Enumerable.Range(0, draws).Select(_ => selector.Cast()).ToList();

    private sealed record Item(string Name);

    private sealed class FixedRandom(double value) : Random
    {
        public override double NextDouble() => value;
    }
}
