using System.Diagnostics;

namespace Stormdrop.EndToEnd.Tests;

/// <summary>
/// The player's build: src/Game published for linux-x64 into a folder of its own, once for the
/// tests that share this fixture, and run from there as its own executable with no .NET on the path.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    public PublishedGame()
    {
        Folder = Directory.CreateTempSubdirectory("e2e-published-").FullName;
        var publish = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { "publish", Path.Combine(Repository.Root, "src", "Game"), "-c", "Release", "-r", "linux-x64", "-o", Folder, "-nologo", "-v", "q" })
        {
            publish.ArgumentList.Add(arg);
        }

        using var process = Process.Start(publish) ?? throw new InvalidOperationException("dotnet publish did not start.");
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"dotnet publish failed ({process.ExitCode}):\n{output}\n{error.Result}");
        }
    }

    public string Folder { get; }

    public string Executable => Path.Combine(Folder, "Stormdrop");

    /// <summary>Runs the published game to its end with <paramref name="args"/>, on a path that holds no dotnet, with one more environment variable when given.</summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> args, TimeSpan timeout, (string Name, string Value)? environment = null)
    {
        var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Folder };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["PATH"] = "/usr/bin:/bin";
        start.Environment.Remove("DOTNET_ROOT");
        start.Environment.Remove("DOTNET_HOST_PATH");
        if (environment is var (name, value))
        {
            start.Environment[name] = value;
        }

        return GameProgram.RunToEnd(start, timeout);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
