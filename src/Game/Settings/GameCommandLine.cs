/*
 * Turns the command line into typed option values, or into errors that name the option at fault.
 * GameOptions.Parse builds one instance, parses with it, and either throws with the text from
 * Problem or reads each value by handing the option properties back to the parse result. Options
 * that take a value go through LastValue and then, where needed, a converter; a failure adds an
 * error and gives null. Since errors are dealt with before values are read, a null value there
 * means the option was not given.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Stormdrop.Game.Settings;

/// <summary>The program's options as a command, for reading a command line and for its help.</summary>
internal sealed class GameCommandLine
{
    private const string Description = """
        Plays Stormdrop in a window. With no server set, the game runs its own leaderboard service
        on this computer (kept in the data folder).
        """;

    private const string ExitCodes = "Exit codes: 0 after a clean quit, 1 when the game fails, 2 for a bad option.";

    /// <summary>
    /// Kept so that AsksForHelp can recognise this very action, by reference, in a parse result.
    /// </summary>
    private readonly HelpWithExitCodes _help;

    public RootCommand Root { get; }

    public Option<string> DataDirectory { get; } = Text("--data-dir", "DIR",
        "keep preferences, the session, the local service's data and logs in DIR (default: the per-user data folder)");

    public Option<string> Server { get; } = Text("--server", "URL",
        "the game service to use; the client identity comes from STORMDROP_PLATFORM_CLIENT_ID and STORMDROP_PLATFORM_CLIENT_TOKEN "
        + "or settings.json in the data folder (STORMDROP_PLATFORM_SERVER sets the server the same way)");

    /// <summary>
    /// The value is not the URL as typed but its host[:port]; the scheme is checked and dropped,
    /// and so is port 80, the default for http.
    /// </summary>
    public Option<string> AssetServer { get; } = new("--asset-server")
    {
        Arity = ArgumentArity.OneOrMore,
        HelpName = "URL",
        Description = "check the asset server at URL (http://HOST[:PORT]) for newer art at start and download it "
            + "(STORMDROP_ASSET_SERVER=HOST[:PORT] sets the same); without one the game uses the art it ships with",
        CustomParser = result =>
        {
            if (LastValue(result) is not { } url)
            {
                return null;
            }

            var host = AssetServerAddress.Host(url, out var problem);
            if (host is null)
            {
                // Host sets the problem whenever it returns null, so there is a message here.
                result.AddError(problem!);
            }

            return host;
        },
    };

    public Option<bool> Headless { get; } = new("--headless") { Description = "run with no window and no sound, every frame 1/60 s long" };

    public Option<int?> Frames { get; } = Number("--frames", "N", "quit after N frames", aboveZero: true);

    public Option<int?> Seed { get; } = Number("--seed", "N", "seed every random draw of the run with N", aboveZero: false);

    public Option<string> Screenshot { get; } = Text("--screenshot", "FILE", "write the last frame drawn to FILE (PNG) at exit (not with --headless)");

    public Option<bool> Autoplay { get; } = new("--autoplay")
    {
        Description = "the built-in player plays: it logs in with an account it makes and keeps in the data folder, presses the buttons and continues after each game",
    };

    public Option<int?> Games { get; } = Number("--games", "N", "with --autoplay: quit after N games, once the result screen shows its ranking", aboveZero: true);

    public Option<string> Record { get; } = Text("--record", "PATH",
        "write the run's first game to the file PATH as a replay; given an existing folder, write every game there (game-001.replay, ...)");

    public Option<string> Replay { get; } = Text("--replay", "FILE",
        "re-run the game recorded in FILE with no window and print the score it reproduces (exit code 1 when it differs from the recorded one); "
        + "with --window, play it in a window of that size to watch it");

    /// <summary>
    /// Null when not given, which GameOptions.Parse must tell from a typed 450x800: it fills in the
    /// default size itself, and a replay opens a window only when a size was typed.
    /// </summary>
    public Option<(int Width, int Height)?> Window { get; } = new("--window")
    {
        Arity = ArgumentArity.OneOrMore,
        HelpName = "WxH",
        Description = "the window's size in pixels (default 450x800), fitted into the screen and at least 180x320",
        CustomParser = ParseSize,
    };

    public GameCommandLine()
    {
        // The property initialisers have already run, so the options exist here. An option left
        // out of this list is refused as unknown, even though it has a property.
        Root = new RootCommand(Description)
        {
            DataDirectory, Server, AssetServer, Headless, Frames, Seed, Screenshot, Autoplay, Games, Record, Replay, Window,
        };

        var help = Root.Options.OfType<HelpOption>().Single();
        // The wrapper takes the parser's own help action before the assignment replaces it.
        help.Action = _help = new HelpWithExitCodes((SynchronousCommandLineAction)help.Action!);
        // Without the built-in option, --version is refused like any unknown word.
        Root.Options.Remove(Root.Options.OfType<VersionOption>().Single());
    }

    /// <summary>True when the command line asks for the help, whatever else it holds.</summary>
    public bool AsksForHelp(ParseResult parsed) => parsed.Action == _help;

    public ParseResult Parse(IReadOnlyList<string> args) => Root.Parse(args);

    /// <summary>Writes the options, their meaning and the exit codes.</summary>
    public void WriteHelp(TextWriter output) =>
        Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output, Error = output });

    /// <summary>What is wrong with a command line the parser refused, as one sentence naming the option.</summary>
    public static string Problem(ParseResult parsed)
    {
        // Needs a result with errors. A missing value is looked for among all of them first, so it
        // wins over an unknown word: --frames with nothing after it gives "--frames needs a
        // value." A blank value still counts as a token and is not matched here.
        foreach (var error in parsed.Errors)
        {
            if (error.SymbolResult is OptionResult { Tokens.Count: 0 } missing)
            {
                return $"{missing.IdentifierToken?.Value ?? missing.Option.Name} needs a value.";
            }
        }

        // The parser's own words for a word it does not know name no option; these do.
        return parsed.UnmatchedTokens.Count > 0
            ? $"Unknown option \"{parsed.UnmatchedTokens[0]}\"."
            : parsed.Errors[0].Message;
    }

    /// <summary>
    /// The arity lets an option be repeated without an error; the tokens gather in one result, from
    /// which LastValue picks.
    /// </summary>
    private static Option<string> Text(string name, string valueName, string description) => new(name)
    {
        Arity = ArgumentArity.OneOrMore,
        HelpName = valueName,
        Description = description,
        CustomParser = LastValue,
    };

    /// <summary>
    /// With aboveZero, 0 and negative numbers are refused; without it any 32-bit integer passes, so
    /// --seed 0 and --seed -5 are valid.
    /// </summary>
    private static Option<int?> Number(string name, string valueName, string description, bool aboveZero) => new(name)
    {
        Arity = ArgumentArity.OneOrMore,
        HelpName = valueName,
        Description = description,
        CustomParser = result =>
        {
            if (LastValue(result) is not { } value)
            {
                return null;
            }

            return aboveZero ? Positive(result, NameOf(result), value) : Integer(result, NameOf(result), value);
        },
    };

    private static (int Width, int Height)? ParseSize(ArgumentResult result)
    {
        var name = NameOf(result);
        if (LastValue(result) is not { } value)
        {
            return null;
        }

        // 450x800 gives two parts; 450 and 1x2x3 do not. x800 passes this check, and Integer then
        // refuses its empty first part.
        var parts = value.Split('x', 'X');
        if (parts.Length != 2)
        {
            result.AddError($"{name} takes WIDTHxHEIGHT, such as 450x800, not \"{value}\".");
            return null;
        }

        // The second side is read only when the first is good, so 0x0 adds one error, not two.
        // Fitting the size into the screen is left to later steps.
        return Positive(result, name, parts[0]) is { } width && Positive(result, name, parts[1]) is { } height ? (width, height) : null;
    }

    private static int? Integer(ArgumentResult result, string name, string value)
    {
        // Only digits with an optional leading sign pass, whatever the machine's culture: 1.5,
        // 1,000 and 2147483648 (one past the int range) are all refused with the same message.
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
        {
            return number;
        }

        result.AddError($"{name} takes a whole number, not \"{value}\".");
        return null;
    }

    private static int? Positive(ArgumentResult result, string name, string value)
    {
        if (Integer(result, name, value) is not { } number)
        {
            // Integer has already added its error, so a bad value gets one message: abc is not a
            // whole number, 0 is not above 0.
            return null;
        }

        if (number > 0)
        {
            return number;
        }

        result.AddError($"{name} takes a number above 0, not \"{value}\".");
        return null;
    }

    /// <summary>
    /// The option's value; an option given twice takes its last one, as wrappers that add options
    /// expect. Null, with the error added, when the value is blank.
    /// </summary>
    private static string? LastValue(ArgumentResult result)
    {
        // The arity of at least one makes the parser refuse an option without tokens before this
        // runs, so the index is valid. --server A --server B gives B; a blank last value is an
        // error even after a good one.
        var value = result.Tokens[^1].Value;
        if (!string.IsNullOrWhiteSpace(value))
        {
            return value;
        }

        result.AddError($"{NameOf(result)} needs a value.");
        return null;
    }

    private static string NameOf(ArgumentResult result) => result.Parent is OptionResult option
        ? option.IdentifierToken?.Value ?? option.Option.Name
        : result.Argument.Name;

    /// <summary>The parser's help, then the exit codes, which it has no place for.</summary>
    private sealed class HelpWithExitCodes(SynchronousCommandLineAction help) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            var code = help.Invoke(parseResult);
            // Goes to the same output as the help before it, so the writer given to WriteHelp
            // receives both in order.
            parseResult.InvocationConfiguration.Output.WriteLine(ExitCodes);
            return code;
        }
    }
}
