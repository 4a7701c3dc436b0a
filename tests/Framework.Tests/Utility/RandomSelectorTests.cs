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

        Assert.Equal(drawn, Draw(selector).Distinct().Order());
    }

    [Fact]
    public void Items_are_drawn_in_proportion_to_their_weights()
    {
        var selector = new RandomSelector<string>();
        selector.Add("rare", 1);
        selector.Add("common", 3);

        var share = Draw(selector, 8000).Count(item => item == "rare") / 8000.0;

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

        selector.Change(new Item("x"), 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => selector.Change(new Item("y"), 5));

        Assert.All(Draw(selector), item => Assert.Same(second, item));
    }

    private static List<T?> Draw<T>(RandomSelector<T> selector, int draws = Draws) =>
        Enumerable.Range(0, draws).Select(_ => selector.Cast()).ToList();

    private sealed record Item(string Name);
}
