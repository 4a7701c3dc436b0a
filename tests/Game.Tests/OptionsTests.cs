/*
 * Pins down how command-line arguments become a GameOptions value and which message a bad
 * combination gives. Parsing is called directly, without a host or a scene, so these tests do not
 * need the game fixture.
 */
using Stormdrop.Game.Settings;

namespace Stormdrop.Game.Tests;

public sealed class OptionsTests
{
    [Fact]
    public void Every_option_is_read_in_both_forms()
    {
        // Here --server and --seed carry their value after an equals sign, and the other options
        // with values take it from the next argument. The seed may be negative.
        var options = GameOptions.Parse(["--data-dir", "/tmp/d", "--server=https://play.example.org", "--frames", "30", "--seed=-4",
            "--window", "900x1600", "--screenshot", "out.png", "--autoplay", "--games", "2", "--record", "game.replay"]);

        // The whole object is compared by value, so an option that was not given must also keep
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
        // Parsed on its own because --replay is refused together with several of the options
        // above.
        Assert.True(GameOptions.Parse(["--headless", "--replay", "x"]) is { Headless: true, Replay: "x" });
        Assert.True(GameOptions.Parse(["-h"]).Help);
    }

    /// <summary>
    /// In each row the first string is the expected message and the rest become the arguments. The
    /// two --window rows fail at different stages: "450" lacks the WIDTHxHEIGHT shape, while
    /// "-1x800" has it and fails on the width. The last three rows hold options that are valid
    /// alone but refused in that combination.
    /// </summary>
    [Theory]
    [InlineData("Unknown option \"--fast\".", "--fast")]
    [InlineData("--frames needs a value.", "--frames")]
    [InlineData("--frames takes a number above 0, not \"0\".", "--frames", "0")]
    [InlineData("--seed takes a whole number, not \"1.5\".", "--seed", "1.5")]
    [InlineData("--window takes WIDTHxHEIGHT, such as 450x800, not \"450\".", "--window", "450")]
    [InlineData("--window takes a number above 0, not \"-1\".", "--window", "-1x800")]
    [InlineData("--screenshot needs a window: a headless run draws no frames.", "--headless", "--screenshot", "a.png")]
    [InlineData("--games counts the built-in player's games: add --autoplay.", "--games", "3")]
    [InlineData("--replay re-runs a recorded game on its own: leave out --autoplay, --games, --record, --frames and --screenshot.", "--replay", "a", "--autoplay")]
    public void A_bad_command_line_is_refused_with_what_is_wrong(string message, params string[] args) =>
        Assert.Equal(message, Assert.Throws<OptionException>(() => GameOptions.Parse(args)).Message);
}
