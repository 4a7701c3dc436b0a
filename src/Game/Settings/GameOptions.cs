using System.Drawing;
using System.Globalization;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Game.Settings;

/// <summary>The program's command line.</summary>
public sealed record GameOptions
{
    public const string Usage = """
        Usage: Stormdrop [options]

        Plays Stormdrop in a window. With no server set, the game runs its own leaderboard service
        on this computer (kept in the data folder).

        Options:
          --data-dir DIR      keep preferences, the session, the local service's data and logs in DIR
                              (default: the per-user data folder)
          --server URL        the game service to use; the client identity comes from
                              STORMDROP_PLATFORM_CLIENT_ID and STORMDROP_PLATFORM_CLIENT_TOKEN or
                              settings.json in the data folder (STORMDROP_PLATFORM_SERVER sets the
                              server the same way)
          --headless          run with no window and no sound, every frame 1/60 s long
          --frames N          quit after N frames
          --seed N            seed every random draw of the run with N
          --screenshot FILE   write the last frame drawn to FILE (PNG) at exit (not with --headless)
          --autoplay          the built-in player plays: it logs in with an account it makes and keeps
                              in the data folder, presses the buttons and continues after each game
          --games N           with --autoplay: quit after N games, once the result screen shows its ranking
          --record PATH       write the run's first game to the file PATH as a replay; given an
                              existing folder, write every game there (game-001.replay, ...)
          --replay FILE       re-run the game recorded in FILE with no window and print the score it
                              reproduces (exit code 1 when it differs from the recorded one); with
                              --window, play it in a window of that size to watch it
          --window WxH        the window's size in pixels (default 450x800), fitted into the screen
                              and at least 180x320
          -h, --help          show this help and exit

        Exit codes: 0 after a clean quit, 1 when the game fails, 2 for a bad option.
        """;

    public string? DataDirectory { get; init; }

    public string? Server { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public int? Seed { get; init; }

    public string? Screenshot { get; init; }

    public int WindowWidth { get; init; } = 450;

    public int WindowHeight { get; init; } = 800;

    public bool Autoplay { get; init; }

    public int? Games { get; init; }

    public string? Record { get; init; }

    public string? Replay { get; init; }

    /// <summary>--replay with --window: the recorded game is watched in a window rather than re-run headless.</summary>
    public bool ReplayInWindow { get; init; }

    public bool Help { get; init; }

    /// <exception cref="OptionException">An option is unknown, lacks its value, or its value is unusable.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args) => Parse(args, WindowHost.QueryScreenSize);

    /// <summary>Reads the command line; <paramref name="screenSize"/> is asked only when a window size could not open without it.</summary>
    /// <exception cref="OptionException">An option is unknown, lacks its value, or its value is unusable.</exception>
    public static GameOptions Parse(IReadOnlyList<string> args, Func<Size?> screenSize)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(screenSize);
        var options = new GameOptions();
        var windowGiven = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) is var eq and > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            windowGiven |= arg == "--window";

            string Value()
            {
                var value = inline ?? (i + 1 < args.Count ? args[++i] : null);
                return string.IsNullOrWhiteSpace(value) ? throw new OptionException($"{arg} needs a value.") : value;
            }

            options = arg switch
            {
                "-h" or "--help" => options with { Help = true },
                "--data-dir" => options with { DataDirectory = Value() },
                "--server" => options with { Server = Value() },
                "--headless" => options with { Headless = true },
                "--frames" => options with { Frames = Positive(arg, Value()) },
                "--seed" => options with { Seed = Integer(arg, Value()) },
                "--screenshot" => options with { Screenshot = Value() },
                "--window" => WithWindow(options, arg, Value()),
                "--autoplay" => options with { Autoplay = true },
                "--games" => options with { Games = Positive(arg, Value()) },
                "--record" => options with { Record = Value() },
                "--replay" => options with { Replay = Value() },
                _ => throw new OptionException($"Unknown option \"{args[i]}\"."),
            };
        }

        if (options.Headless && options.Screenshot is not null)
        {
            throw new OptionException("--screenshot needs a window: a headless run draws no frames.");
        }

        if (options.Games is not null && !options.Autoplay)
        {
            throw new OptionException("--games counts the built-in player's games: add --autoplay.");
        }

        if (options.Replay is not null && (options.Autoplay || options.Record is not null || options.Screenshot is not null || options.Frames is not null))
        {
            throw new OptionException("--replay re-runs a recorded game on its own: leave out --autoplay, --games, --record, --frames and --screenshot.");
        }

        options = options with { ReplayInWindow = options.Replay is not null && windowGiven && !options.Headless };

        // The window host fits a size into a known screen with a warning; with none known, a size
        // it would have to fit is refused here, as a bad option.
        var window = new Size(options.WindowWidth, options.WindowHeight);
        if (!options.Headless && options.Replay is null && !WindowFit.OpensWithoutScreen(window) && screenSize() is null)
        {
            throw new OptionException($"--window {window.Width}x{window.Height} cannot be fitted into the screen: no screen size is known here. "
                + $"Give a size from {WindowFit.Minimum.Width}x{WindowFit.Minimum.Height} up to {WindowFit.LargestSideWithoutScreen}x{WindowFit.LargestSideWithoutScreen}.");
        }

        return options;
    }

    private static GameOptions WithWindow(GameOptions options, string arg, string value)
    {
        var parts = value.Split('x', 'X');
        if (parts.Length != 2)
        {
            throw new OptionException($"{arg} takes WIDTHxHEIGHT, such as 450x800, not \"{value}\".");
        }

        return options with { WindowWidth = Positive(arg, parts[0]), WindowHeight = Positive(arg, parts[1]) };
    }

    private static int Integer(string arg, string value) =>
        int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new OptionException($"{arg} takes a whole number, not \"{value}\".");

    private static int Positive(string arg, string value) =>
        Integer(arg, value) is var number and > 0 ? number : throw new OptionException($"{arg} takes a number above 0, not \"{value}\".");
}
