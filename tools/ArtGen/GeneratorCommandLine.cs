using System.CommandLine;

namespace Stormdrop.Tools.ArtGen;

/// <summary>
/// The command line the asset generators share: <c>[--check] [ROOT]</c>. Generating writes into
/// the repository; checking writes into a scratch folder and compares with the committed files.
/// Exit codes: 0 done (or every file matches), 1 a file differs, 2 a bad argument.
/// </summary>
public static class GeneratorCommandLine
{
    public static int Run(string[] args, string description, Func<bool, string, int> generate)
    {
        var check = new Option<bool>("--check") { Description = "write into a scratch folder and compare byte for byte with the committed files" };
        var root = new Argument<string?>("ROOT")
        {
            Description = "the repository's root (default: the folder at or above the current one that holds Stormdrop.slnx)",
            Arity = ArgumentArity.ZeroOrOne,
        };
        root.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<string?>() is { } folder && !Directory.Exists(folder))
            {
                result.AddError($"There is no folder \"{folder}\" to take as the repository's root.");
            }
        });
        var command = new RootCommand(description) { check, root };
        command.SetAction(parsed => generate(
            parsed.GetValue(check),
            parsed.GetValue(root) is { } given ? Path.GetFullPath(given) : RepositoryRoot.Find(Environment.CurrentDirectory)));

        var result = command.Parse(args);
        if (result.Errors.Count > 0)
        {
            Console.Error.WriteLine($"{string.Join(" ", result.Errors.Select(e => e.Message))} Run with --help for the usage.");
            return 2;
        }

        return result.Invoke();
    }
}
