using System.Drawing;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Game.Settings;

/// <summary>The program's command line.</summary>
public sealed record GameOptions
{
    private static readonly Size DefaultWindow = new(450, 800);

    public string? DataDirectory { get; init; }

    /// <summary>
    /// Any non-blank text passes here; PlatformSettings.Resolve is where a server address is
    /// checked to be an absolute http or https URL.
    /// </summary>
    public string? Server { get; init; }

    /// <summary>The asset server's host[:port], from --asset-server's URL; null: the shipped art alone.</summary>
    public string? AssetServer { get; init; }

    public bool Headless { get; init; }

    /// <summary>
    /// Null when no limit was given; otherwise at least 1.
    /// </summary>
    public int? Frames { get; init; }

    /// <summary>
    /// Zero and negative seeds are valid, so null alone means that none was given.
    /// </summary>
    public int? Seed { get; init; }

    public string? Screenshot { get; init; }

    public int WindowWidth { get; init; } = DefaultWindow.Width;

    public int WindowHeight { get; init; } = DefaultWindow.Height;

    public bool Autoplay { get; init; }

    /// <summary>
    /// Set only together with Autoplay; Parse refuses it alone.
    /// </summary>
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
        var commandLine = new GameCommandLine();
        var parsed = commandLine.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            throw new OptionException(GameCommandLine.Problem(parsed));
        }

        var window = parsed.GetValue(commandLine.Window);
        var options = new GameOptions
        {
            DataDirectory = parsed.GetValue(commandLine.DataDirectory),
            Server = parsed.GetValue(commandLine.Server),
            AssetServer = parsed.GetValue(commandLine.AssetServer),
            Headless = parsed.GetValue(commandLine.Headless),
            Frames = parsed.GetValue(commandLine.Frames),
            Seed = parsed.GetValue(commandLine.Seed),
            Screenshot = parsed.GetValue(commandLine.Screenshot),
            WindowWidth = window?.Width ?? DefaultWindow.Width,
            WindowHeight = window?.Height ?? DefaultWindow.Height,
            Autoplay = parsed.GetValue(commandLine.Autoplay),
            Games = parsed.GetValue(commandLine.Games),
            Record = parsed.GetValue(commandLine.Record),
            Replay = parsed.GetValue(commandLine.Replay),
            Help = commandLine.AsksForHelp(parsed),
        };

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

        options = options with { ReplayInWindow = options.Replay is not null && window is not null && !options.Headless };

        // The window host fits a size into a known screen with a warning; with none known, a size
        // it would have to fit is refused here, as a bad option.
        var size = new Size(options.WindowWidth, options.WindowHeight);
        if (!options.Headless && options.Replay is null && !WindowFit.OpensWithoutScreen(size) && screenSize() is null)
        {
            throw new OptionException($"--window {size.Width}x{size.Height} cannot be fitted into the screen: no screen size is known here. "
                + $"Give a size from {WindowFit.Minimum.Width}x{WindowFit.Minimum.Height} up to {WindowFit.LargestSideWithoutScreen}x{WindowFit.LargestSideWithoutScreen}.");
        }

        return options;
    }
}
