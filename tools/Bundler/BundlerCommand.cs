/*
 * Turns the command line of stormdrop-bundle into a package build or a running asset server, and
 * the outcome into an exit code. RunAsync answers an empty line and the word help itself, then
 * parses the rest with the tree from Commands. Validators refuse bad values during parsing, so
 * Build and ServeAsync start with arguments that have passed them. Parse errors become one message
 * followed by the help of the command concerned. Text goes to the two writers passed in, except
 * for the server's own console log.
 */
using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Invocation;
using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Tools.Bundler;

/// <summary>The commands of stormdrop-bundle. Exit codes: 0 done, 1 the build or the server failed, 2 bad arguments.</summary>
internal static class BundlerCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

    /// <summary>
    /// Shared by Valued, which ends its error with this text, and Problem, which finds that error
    /// by the same ending. Both must go on using the one constant.
    /// </summary>
    private const string NeedsValue = " needs a value";

    public const string Usage = """
        usage: stormdrop-bundle build --package NAME --source DIR --out DIR [--scramble offset|xor]
               stormdrop-bundle serve --root DIR --urls http://127.0.0.1:PORT
               stormdrop-bundle [build|serve] --help
        """;

    public const string BuildHelp = """
        usage: stormdrop-bundle build --package NAME --source DIR --out DIR [--scramble offset|xor]

        Builds the package NAME from the asset files under --source into --out/NAME: the bundles,
        NAME_<version>.manifest.json and NAME.version, and rewrites --out/builtin-files.json.
          --package NAME     the package name: letters, digits, '.', '_' and '-', no leading dot
          --source DIR       the folder of asset files
          --out DIR          the output folder (shipped as the application's bundles folder)
          --scramble FORM    store the bundles scrambled: "offset" (a 32-byte prefix) or "xor"
        """;

    public const string ServeHelp = """
        usage: stormdrop-bundle serve --root DIR --urls http://127.0.0.1:PORT

        Serves the package folders under --root (a build's --out) at /CDN/PC/v1.0/, /CDN/IPhone/v1.0/,
        /CDN/Android/v1.0/ and /CDN/WebGL/v1.0/, with range requests and ETags, until stopped (Ctrl+C).
          --root DIR         the folder to serve
          --urls URLS        the addresses to listen on, ';'-separated
        """;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, bool terminal)
    {
        // No arguments counts as a mistake: the usage goes to the error writer with code 2, while
        // asking for help prints the same text to the output with code 0.
        if (args.Length == 0)
        {
            errors.WriteLine(Usage);
            return BadArguments;
        }

        // Commands defines no help command, so without this case the parser would report the word
        // as unknown.
        if (args is ["help"])
        {
            output.WriteLine(Usage);
            return Ok;
        }

        var parsed = Commands(output, errors, terminal).Parse(args);
        // A help request may carry errors and still be right: "build --help" lacks the three
        // required options, yet must print the help and return 0.
        if (parsed.Errors.Count > 0 && parsed.Action is not PrintHelp)
        {
            return Bad(errors, Problem(parsed), HelpOf(parsed.CommandResult.Command));
        }

        // Ctrl+C is the server's own to handle: it stops listening and the command returns.
        return await parsed.InvokeAsync(new InvocationConfiguration { Output = output, Error = errors, ProcessTerminationTimeout = null }).ConfigureAwait(false);
    }

    private static RootCommand Commands(TextWriter output, TextWriter errors, bool terminal)
    {
        // The name becomes a folder under --out and part of the file names written there, so it is
        // checked before the builder runs.
        var package = Valued("--package");
        package.Validators.Add(result =>
        {
            if (!BundleNames.IsPlainFileName(result.GetValueOrDefault<string>()))
            {
                result.AddError($"\"{result.GetValueOrDefault<string>()}\" is not a package name: letters, digits, '.', '_' and '-', no leading dot");
            }
        });
        var source = Valued("--source");
        source.Validators.Add(result =>
        {
            if (!Directory.Exists(result.GetValueOrDefault<string>()))
            {
                result.AddError($"the source folder {result.GetValueOrDefault<string>()} does not exist");
            }
        });
        var outFolder = Valued("--out");
        var scramble = Valued("--scramble", required: false);
        scramble.Validators.Add(result =>
        {
            if (Scramble(result.GetValueOrDefault<string>()) is null)
            {
                result.AddError($"--scramble is \"offset\" or \"xor\", not \"{result.GetValueOrDefault<string>()}\"");
            }
        });
        var build = new Command("build") { package, source, outFolder, scramble };
        // An omitted --scramble reads as null and gives ScrambleForm.None. One that was given has
        // passed the validator above, so Scramble returns a value here.
        build.SetAction(parse => Build(
            new BuildRequest(parse.GetRequiredValue(package), parse.GetRequiredValue(source), parse.GetRequiredValue(outFolder))
            {
                Scramble = parse.GetValue(scramble) is { } form ? Scramble(form)!.Value : ScrambleForm.None,
            },
            output,
            errors,
            terminal));

        var served = Valued("--root");
        served.Validators.Add(result =>
        {
            if (!Directory.Exists(result.GetValueOrDefault<string>()))
            {
                result.AddError($"the folder to serve, {result.GetValueOrDefault<string>()}, does not exist");
            }
        });
        var urls = Valued("--urls");
        urls.Validators.Add(result =>
        {
            foreach (var url in (result.GetValueOrDefault<string>() ?? "").Split(';'))
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
                {
                    result.AddError($"\"{url}\" is not an address to listen on, such as http://127.0.0.1:5080");
                    return;
                }
            }
        });
        var serve = new Command("serve") { served, urls };
        serve.SetAction((parse, _) => ServeAsync(parse.GetRequiredValue(served), parse.GetRequiredValue(urls), output, errors));

        // RootCommand brings its own help option, which also applies to the subcommands, so
        // replacing that one action covers "build --help" and "serve --help" too.
        var commands = new RootCommand { build, serve };
        // The help is the usage text of the command asked about, as it always was.
        commands.Options.OfType<HelpOption>().Single().Action = new PrintHelp(output);
        return commands;
    }

    /// <summary>What is wrong, on one line: an option without its value, or else a word the tool does not know, first, since the other errors follow from them.</summary>
    private static string Problem(ParseResult parsed) =>
        parsed.Errors.FirstOrDefault(error => error.Message.EndsWith(NeedsValue, StringComparison.Ordinal))?.Message
            ?? (parsed.UnmatchedTokens.Count > 0
                ? $"unknown command or option \"{parsed.UnmatchedTokens[0]}\""
                : string.Join("; ", parsed.Errors.Select(error => error.Message.TrimEnd('.'))));

    /// <summary>An option of one value; the parser would take the next option's name as that value.</summary>
    private static Option<string> Valued(string name, bool required = true)
    {
        // For "--source --out dist" the value taken would be "--out"; the check on the leading
        // dashes reports this as a missing value. It also means that no value of these options can
        // begin with "--".
        var option = new Option<string>(name) { Required = required };
        option.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string>()?.StartsWith("--", StringComparison.Ordinal) == true)
            {
                result.AddError(name + NeedsValue);
            }
        });
        return option;
    }

    /// <summary>
    /// Null means an unknown form, which the --scramble validator turns into an error. The match is
    /// case-sensitive, so "XOR" is refused.
    /// </summary>
    private static ScrambleForm? Scramble(string? form) => form switch
    {
        "offset" => ScrambleForm.Offset,
        "xor" => ScrambleForm.Xor,
        _ => null,
    };

    /// <summary>
    /// Takes the command the parser ended on; the root command, reached when neither build nor
    /// serve was named, falls to the general usage.
    /// </summary>
    private static string HelpOf(Command command) => command.Name switch
    {
        "build" => BuildHelp,
        "serve" => ServeHelp,
        _ => Usage,
    };

    /// <summary>
    /// The exception type decides the exit code: ArgumentException is treated as a bad argument,
    /// with the help and code 2, while the build, file and data errors listed below give one line
    /// and code 1.
    /// </summary>
    private static int Build(BuildRequest request, TextWriter output, TextWriter errors, bool terminal)
    {
        try
        {
            var result = PackageBuilder.Build(request, new ConsoleProgress(output, terminal));
            output.WriteLine($"built {request.PackageName} version {result.Version}: {result.Manifest.Assets.Count} assets in {result.Manifest.Bundles.Count} bundles, manifest {result.ManifestPath}");
            return Ok;
        }
        catch (ArgumentException e)
        {
            // What the builder refuses before it reads anything, such as an output folder inside the source.
            EndProgressLine(output, terminal);
            return Bad(errors, e.Message, BuildHelp);
        }
        catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            EndProgressLine(output, terminal);
            errors.WriteLine($"stormdrop-bundle: {e.Message}");
            return Failed;
        }
    }

    /// <summary>
    /// On a terminal the progress may have left the cursor in the middle of a line, so the line is
    /// ended before an error is written. Elsewhere nothing is added.
    /// </summary>
    private static void EndProgressLine(TextWriter output, bool terminal)
    {
        if (terminal)
        {
            output.WriteLine();
        }
    }

    private static async Task<int> ServeAsync(string root, string urls, TextWriter output, TextWriter errors)
    {
        // Declared outside the try so that the catch covers starting alone; an IOException raised
        // later, while serving, is not reported as a failure to listen.
        AssetServer server;
        try
        {
            server = await AssetServer.StartAsync(root, urls, logToConsole: true).ConfigureAwait(false);
        }
        catch (IOException e)
        {
            errors.WriteLine($"stormdrop-bundle: could not listen on {urls}: {e.Message}");
            return Failed;
        }

        await using (server.ConfigureAwait(false))
        {
            // The addresses come from the started server, so with port 0 in --urls the line shows
            // the port it was actually given.
            foreach (var address in server.Addresses)
            {
                output.WriteLine($"serving {Path.GetFullPath(root)} at {address}/CDN/PC/v1.0/ (and the IPhone, Android and WebGL paths); Ctrl+C stops");
            }

            // Holds the command open until the host shuts down; leaving the block then stops and
            // disposes the server before Ok is returned.
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }

        return Ok;
    }

    /// <summary>
    /// Returns the exit code as well, so a caller can report and leave in one statement. The help
    /// goes to the error writer here, after the message.
    /// </summary>
    private static int Bad(TextWriter errors, string message, string help)
    {
        errors.WriteLine($"stormdrop-bundle: {message}");
        errors.WriteLine(help);
        return BadArguments;
    }

    /// <summary>
    /// RunAsync also tests for this type to tell a help request from a faulty command line, so the
    /// help option must keep an action of this class.
    /// </summary>
    private sealed class PrintHelp(TextWriter output) : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            output.WriteLine(HelpOf(parseResult.CommandResult.Command));
            return Ok;
        }
    }
}
