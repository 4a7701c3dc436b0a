/*
 * Parses the tool's command line and carries out one of two commands, build or serve. RunAsync
 * picks the command, has Options turn the remaining arguments into a dictionary, answers a help
 * request, then hands over to Build or ServeAsync. Both check their arguments before starting
 * work, and a mistake found there ends in Bad, which prints the help text and gives exit code 2.
 * An I/O failure while building or starting the server gives 1 without the help text. No state is
 * kept between calls; writers, options and help text travel as parameters.
 */
using Stormdrop.Bundles.Building;
using Stormdrop.Bundles.Format;

namespace Stormdrop.Tools.Bundler;

/// <summary>The commands of stormdrop-bundle. Exit codes: 0 done, 1 the build or the server failed, 2 bad arguments.</summary>
internal static class BundlerCommand
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;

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

    /// <summary>
    /// Results and requested help go to output, refusals and failures to errors, and the return
    /// value is the exit code. The terminal flag selects the redrawn progress bar and the line
    /// break that ends it after an exception.
    /// </summary>
    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter errors, bool terminal)
    {
        if (args.Length == 0)
        {
            errors.WriteLine(Usage);
            return BadArguments;
        }
        var command = args[0];
        if (command is "--help" or "-h" or "help")
        {
            output.WriteLine(Usage);
            return Ok;
        }
        // Past this check command is exactly "build" or "serve". The conditionals below rely on
        // that when they treat whatever is not build as serve, so a third command needs a branch
        // in each of them.
        if (command is not ("build" or "serve"))
        {
            return Bad(errors, $"unknown command \"{command}\"", Usage);
        }
        var help = command == "build" ? BuildHelp : ServeHelp;
        Dictionary<string, string> options;
        try
        {
            options = Options(args.AsSpan(1), command == "build" ? ["--package", "--source", "--out", "--scramble"] : ["--root", "--urls"]);
        }
        catch (ArgumentException e)
        {
            return Bad(errors, e.Message, help);
        }
        // Help is answered before required options are checked, so "build --help" works alone.
        // Options has already run, though, so "build --help --foo" is still refused.
        if (options.ContainsKey("--help"))
        {
            output.WriteLine(help);
            return Ok;
        }
        return command == "build" ? Build(options, output, errors, terminal, help) : await ServeAsync(options, output, errors, help).ConfigureAwait(false);
    }

    private static int Build(Dictionary<string, string> options, TextWriter output, TextWriter errors, bool terminal, string help)
    {
        foreach (var required in new[] { "--package", "--source", "--out" })
        {
            if (!options.ContainsKey(required))
            {
                return Bad(errors, $"build needs {required}", help);
            }
        }
        var package = options["--package"];
        // The name becomes a folder under --out and the start of file names, so it is checked
        // before any path is built from it.
        if (!BundleNames.IsPlainFileName(package))
        {
            return Bad(errors, $"\"{package}\" is not a package name: letters, digits, '.', '_' and '-', no leading dot", help);
        }
        var scramble = ScrambleForm.None;
        if (options.TryGetValue("--scramble", out var form))
        {
            // The match is case-sensitive. "XOR" falls through to -1, a marker that the test below
            // turns into a refusal; leaving the option out keeps None.
            scramble = form switch
            {
                "offset" => ScrambleForm.Offset,
                "xor" => ScrambleForm.Xor,
                _ => (ScrambleForm)(-1),
            };
            if (scramble < 0)
            {
                return Bad(errors, $"--scramble is \"offset\" or \"xor\", not \"{form}\"", help);
            }
        }
        if (!Directory.Exists(options["--source"]))
        {
            return Bad(errors, $"the source folder {options["--source"]} does not exist", help);
        }
        try
        {
            var request = new BuildRequest(package, options["--source"], options["--out"]) { Scramble = scramble };
            var result = PackageBuilder.Build(request, new ConsoleProgress(output, terminal));
            output.WriteLine($"built {package} version {result.Version}: {result.Manifest.Assets.Count} assets in {result.Manifest.Bundles.Count} bundles, manifest {result.ManifestPath}");
            return Ok;
        }
        catch (ArgumentException e)
        {
            // What the builder refuses before it reads anything, such as an output folder inside the source.
            if (terminal)
            {
                output.WriteLine();
            }
            return Bad(errors, e.Message, help);
        }
        catch (Exception e) when (e is PackageBuildException or IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // ConsoleProgress ends its bar with a line break at the Done stage. A build that stops
            // earlier leaves the cursor on the bar, and the message would run on from it.
            if (terminal)
            {
                output.WriteLine();
            }
            errors.WriteLine($"stormdrop-bundle: {e.Message}");
            return Failed;
        }
    }

    private static async Task<int> ServeAsync(Dictionary<string, string> options, TextWriter output, TextWriter errors, string help)
    {
        if (!options.TryGetValue("--root", out var root) || !options.TryGetValue("--urls", out var urls))
        {
            return Bad(errors, "serve needs --root and --urls", help);
        }
        // StartAsync checks this too, but its DirectoryNotFoundException is an IOException and
        // would be reported below as a failure to listen, with exit code 1 instead of 2.
        if (!Directory.Exists(root))
        {
            return Bad(errors, $"the folder to serve, {root}, does not exist", help);
        }
        foreach (var url in urls.Split(';'))
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.AbsolutePath != "/")
            {
                return Bad(errors, $"\"{url}\" is not an address to listen on, such as http://127.0.0.1:5080", help);
            }
        }
        // Declared outside the try so that the catch covers the start alone; an IOException thrown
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
            // These are the addresses the server reports after starting, so a request for port 0
            // shows the port actually given.
            foreach (var address in server.Addresses)
            {
                output.WriteLine($"serving {Path.GetFullPath(root)} at {address}/CDN/PC/v1.0/ (and the IPhone, Android and WebGL paths); Ctrl+C stops");
            }
            await server.WaitForShutdownAsync().ConfigureAwait(false);
        }
        return Ok;
    }

    /// <summary>
    /// Reads name and value pairs, with names compared case-sensitively, and throws
    /// ArgumentException for RunAsync to report. Required options are left to the commands. "-h" is
    /// stored under "--help", so callers look up one key.
    /// </summary>
    private static Dictionary<string, string> Options(ReadOnlySpan<string> args, string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                options["--help"] = "";
                continue;
            }
            if (!known.Contains(name))
            {
                throw new ArgumentException($"unknown option \"{name}\"");
            }
            // In "--package --source art" this reports that --package needs a value instead of
            // taking "--source" as the name. A value with a single leading dash is accepted.
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"{name} needs a value");
            }
            // The increment consumes the value, so the loop's own step lands on the next name:
            // from 0 to 1 here, then to 2.
            if (!options.TryAdd(name, args[++i]))
            {
                throw new ArgumentException($"{name} is given twice");
            }
        }
        return options;
    }

    private static int Bad(TextWriter errors, string message, string help)
    {
        errors.WriteLine($"stormdrop-bundle: {message}");
        errors.WriteLine(help);
        return BadArguments;
    }
}
