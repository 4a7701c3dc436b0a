/*
 * Checks how command line arguments become a GameOptions value, and which message an
 * OptionException carries when they are refused. The tests call the parser and the help writer
 * directly, with no host or game running. Where a window size matters, a delegate stands in for
 * the screen lookup, so a test can count the lookups and choose the answer.
 */
using System.Drawing;
using Stormdrop.Game.Settings;

namespace Stormdrop.Game.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        var options = GameOptions.Parse(["--data-dir", "/tmp/d", "--server=https://play.example.org", "--frames", "30", "--seed=-4",
            "--window", "900x1600", "--screenshot", "out.png", "--autoplay", "--games", "2", "--record", "game.replay"]);

        // The two values are compared as a whole, so an option that was not given must also keep
        // its default.
        Assert.Equal(new GameOptions
        {
            DataDirectory = "/tmp/d",
            Server = "https://play.example.org",
            Frames = 30,
            Seed = -4,
            WindowWidth = 900,
            WindowHeight = 1600,
            Screenshot = "out.png",
            Autoplay = true,
            Games = 2,
            Record = "game.replay",
        }, options);
        // These two are parsed apart from the long line above because they conflict with it:
        // --headless refuses --screenshot, and --replay refuses --autoplay, --games, --record,
        // --frames and --screenshot.
        Assert.True(GameOptions.Parse(["--headless", "--replay", "x"]) is { Headless: true, Replay: "x" });
        Assert.True(GameOptions.Parse(["-h"]).Help);
        // When an option is repeated the last one wins, even across the two forms.
        Assert.Equal(2, GameOptions.Parse(["--seed", "1", "--seed=2"]).Seed);
    }

    [Fact]
    public void The_help_names_every_option_with_its_value_and_the_exit_codes()
    {
        var help = new StringWriter();
        new GameCommandLine().WriteHelp(help);

        foreach (var option in new[] { "--data-dir <DIR>", "--server <URL>", "--headless", "--frames <N>", "--seed <N>", "--screenshot <FILE>",
            "--asset-server <URL>", "--autoplay", "--games <N>", "--record <PATH>", "--replay <FILE>", "--window <WxH>", "--help" })
        {
            Assert.Contains(option, help.ToString(), StringComparison.Ordinal);
        }

        Assert.Contains("Exit codes: 0 after a clean quit, 1 when the game fails, 2 for a bad option.", help.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--version", help.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// The first value of each row is the expected message and the rest are the arguments. A size
    /// is split at the x and each half is checked as a number: "10x" leaves an empty height, which
    /// is no whole number, while "-1x800" gives a width that is whole but not above 0. A value of
    /// blanks only, as in "--data-dir= ", counts as missing.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--fast\".", "--fast")]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames takes a number above 0, not \"0\".", "--frames", "0")]
    [InlineData("--seed takes a whole number, not \"1.5\".", "--seed", "1.5")]
    [InlineData("--window takes WIDTHxHEIGHT, such as 450x800, not \"450\".", "--window", "450")]
    [InlineData("--window takes a number above 0, not \"-1\".", "--window", "-1x800")]
    [InlineData("--window takes a whole number, not \"\".", "--window", "10x")]
    [InlineData("--data-dir needs a value.", "--data-dir= ")]
    [InlineData("--screenshot needs a window: a headless run draws no frames.", "--headless", "--screenshot", "a.png")]
    [InlineData("--games counts the built-in player's games: add --autoplay.", "--games", "3")]
    [InlineData("--replay re-runs a recorded game on its own: leave out --autoplay, --games, --record, --frames and --screenshot.", "--replay", "a", "--autoplay")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<OptionException>(() => GameOptions.Parse(args)).Message);

    [Fact]
    public void A_window_size_that_needs_the_screen_s_size_is_refused_where_none_is_known()
    {
        var asked = 0;
        Size? NoScreen()
        {
            asked++;
            return null;
        }

        // 100000 is above the 8192 limit, so the parser asks for the screen's size, gets null and
        // refuses.
        var refused = Assert.Throws<OptionException>(() => GameOptions.Parse(["--window", "100000x100000"], NoScreen));
        Assert.Equal("--window 100000x100000 cannot be fitted into the screen: no screen size is known here. Give a size from 180x320 up to 8192x8192.", refused.Message);
        Assert.Throws<OptionException>(() => GameOptions.Parse(["--window=10x10"], NoScreen));
        // One lookup for the size that is too large and one for 10x10, which is too small.
        Assert.Equal(2, asked);

        // Sizes that open anywhere, and runs without a window, do not ask.
        var smallest = GameOptions.Parse(["--window", "180x320"], NoScreen);
        Assert.Equal((180, 320), (smallest.WindowWidth, smallest.WindowHeight));
        // 10x10 was refused above, but a headless run opens no window and accepts it.
        Assert.True(GameOptions.Parse(["--headless", "--window", "10x10"], NoScreen).Headless);
        Assert.Equal(2, asked);

        // With a screen known, the window host fits the size when it opens the window.
        var fitted = GameOptions.Parse(["--window", "100000x100000"], () => new Size(1280, 1024));
        // Parsing keeps the size as asked, even though it exceeds the 1280x1024 screen.
        Assert.Equal((100000, 100000), (fitted.WindowWidth, fitted.WindowHeight));
    }
}
