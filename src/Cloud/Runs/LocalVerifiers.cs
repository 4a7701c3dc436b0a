using System.Diagnostics;
using Microsoft.Extensions.Options;
using Stormdrop.Cloud.Catalogs;
using Stormdrop.Cloud.Hosting;
using Stormdrop.Cloud.Storage;

namespace Stormdrop.Cloud.Runs;

/// <summary>
/// Keeps this instance's verifier processes running: each leases runs from the database, so a
/// plain start verifies. The engine runs one frame loop per process, hence processes, not threads.
/// One that exits is started again; all are ended with the service, and each ends itself if the
/// service dies first.
/// </summary>
internal sealed class LocalVerifiers(IOptions<VerificationOptions> options, IOptions<CloudOptions> cloud, StatisticCatalog catalog,
    IConfiguration configuration, ILogger<LocalVerifiers> log) : BackgroundService
{
    /// <summary>The variable the database's connection string goes to a verifier in: a command line is visible to every user of the machine.</summary>
    public const string ConnectionVariable = "STORMDROP_VERIFIER_DB";

    private static readonly TimeSpan RestartDelay = TimeSpan.FromSeconds(1);

    public int Count => options.Value.LocalVerifiers ?? (catalog.RequiringVerifiedRuns.Count > 0 ? Math.Max(1, Environment.ProcessorCount / 2) : 0);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (Count <= 0)
        {
            return;
        }
        if (Command() is not { } command)
        {
            log.LogWarning("No verifier program was found (Cloud:Verification:VerifierPath); runs wait for verifiers started elsewhere");
            return;
        }
        await Task.WhenAll(Enumerable.Range(1, Count).Select(number => KeepRunningAsync(command, number, stoppingToken)));
    }

    private async Task KeepRunningAsync((string FileName, string[] Arguments) command, int number, CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            using var process = Start(command, number);
            try
            {
                await process.WaitForExitAsync(stoppingToken);
                log.LogWarning("Verifier {Number} exited with code {Code}; starting it again", number, process.ExitCode);
                await Task.Delay(RestartDelay, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                // Its run, if any, goes back to the queue when the lease lapses.
                process.Kill(entireProcessTree: true);
                await process.WaitForExitAsync(CancellationToken.None);
                return;
            }
        }
    }

    private Process Start((string FileName, string[] Arguments) command, int number)
    {
        var start = new ProcessStartInfo(command.FileName)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in command.Arguments)
        {
            start.ArgumentList.Add(argument);
        }
        start.ArgumentList.Add("--parent-pid");
        start.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--name");
        start.ArgumentList.Add($"{Environment.MachineName}-{Environment.ProcessId}-{number}");
        start.Environment[ConnectionVariable] = ConnectionString();
        var process = Process.Start(start) ?? throw new InvalidOperationException($"The verifier {command.FileName} did not start.");
        process.OutputDataReceived += (_, line) => { if (line.Data is { Length: > 0 } text) { log.LogDebug("Verifier {Number}: {Line}", number, text); } };
        process.ErrorDataReceived += (_, line) => { if (line.Data is { Length: > 0 } text) { log.LogWarning("Verifier {Number}: {Line}", number, text); } };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The program and its first arguments: the verifier's own executable when there is one, else the .NET host with its assembly.</summary>
    private (string FileName, string[] Arguments)? Command()
    {
        var path = options.Value.VerifierPath is { Length: > 0 } configured
            ? Path.GetFullPath(configured)
            : Path.Combine(AppContext.BaseDirectory, "Stormdrop.Verifier.dll");
        if (!path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
        {
            return File.Exists(path) ? (path, []) : null;
        }
        if (!File.Exists(path))
        {
            return null;
        }
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH")
            ?? (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet" ? Environment.ProcessPath : null)
            ?? "dotnet";
        return (host, [path]);
    }

    private string ConnectionString()
    {
        var connectionString = configuration.GetConnectionString(CloudApplication.ConnectionStringName);
        if (!string.IsNullOrWhiteSpace(connectionString))
        {
            return connectionString;
        }
        var dataDirectory = cloud.Value.DataDirectory is { Length: > 0 } directory ? directory : DataFolder.Default();
        return $"Data Source={Path.Combine(SqliteCloudStore.FolderIn(dataDirectory), SqliteCloudStore.FileName)}";
    }
}
