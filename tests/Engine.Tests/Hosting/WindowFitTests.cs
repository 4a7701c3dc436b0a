using System.Drawing;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Engine.Tests.Hosting;

public sealed class WindowFitTests
{
    private static readonly Size Screen = new(1280, 1024);

    [Theory]
    [InlineData(450, 800, 450, 800)] // fits: unchanged
    [InlineData(10, 10, 180, 320)] // too small: raised to the smallest playable size
    [InlineData(100, 900, 180, 900)] // only the narrow side is raised
    [InlineData(100000, 100000, 1024, 1024)] // too large: shrunk into the screen, proportions kept
    [InlineData(900, 1600, 576, 1024)]
    [InlineData(2000, 400, 1280, 320)] // too wide and shallow: shrunk, then the height raised again
    public void A_requested_size_opens_at_least_the_smallest_playable_and_at_most_the_screen(int width, int height, int fittedWidth, int fittedHeight)
    {
        var fitted = WindowFit.IntoScreen(new Size(width, height), Screen);
        Assert.Equal(new Size(fittedWidth, fittedHeight), fitted);
    }

    [Fact]
    public void A_screen_smaller_than_the_smallest_playable_size_is_filled_and_never_exceeded() =>
        Assert.Equal(new Size(160, 120), WindowFit.IntoScreen(new Size(10, 10), new Size(160, 120)));

    [Theory]
    [InlineData(180, 320, true)]
    [InlineData(8192, 8192, true)]
    [InlineData(179, 800, false)]
    [InlineData(450, 319, false)]
    [InlineData(8193, 800, false)]
    [InlineData(100000, 100000, false)]
    public void Without_a_known_screen_only_sizes_from_the_smallest_playable_to_any_screen_s_open(int width, int height, bool opens) =>
        Assert.Equal(opens, WindowFit.OpensWithoutScreen(new Size(width, height)));
}
