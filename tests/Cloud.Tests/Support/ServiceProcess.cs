using System.Diagnostics;
using System.Text.Json;

namespace Stormdrop.Cloud.Tests.Support;

/// <summary>The service's own program started as an operator starts it, its output captured.</summary>
internal static class ServiceProcess
{
    private static readonly string ServiceDll = Path.Combine(AppContext.BaseDirectory, "Stormdrop.Cloud.dll");

    /// <summary>
    /// Starts the service in <paramref name="data"/> on a free loopback port with fast password
    /// hashing, then <paramref name="arguments"/>; <paramref name="environment"/> sets (or, with
    /// null, removes) variables. Its log lines are JSON, since its output is not a terminal.
    /// </summary>
    public static Process Start(string data, IEnumerable<string> arguments, IReadOnlyDictionary<string, string?> environment)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = data };
        foreach (var argument in new[] { ServiceDll, "--urls", "http://127.0.0.1:0", "--data-dir", data, "--Cloud:PasswordIterations=1000" }.Concat(arguments))
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment.Remove("Logging__Console__FormatterName");
        foreach (var (name, value) in environment)
        {
            if (value is null)
            {
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }
        return Process.Start(start)!;
    }

    /// <summary>Reads the service's output up to the line that names its address; every line read is added to <paramref name="lines"/>.</summary>
    public static async Task<Uri> ListeningAddressAsync(Process service, ICollection<string>? lines = null)
    {
        const string Listening = "Now listening on: ";
        while (await service.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)) is { } line)
        {
            lines?.Add(line);
            if (JsonDocument.Parse(line).RootElement.GetProperty("Message").GetString() is { } message && message.StartsWith(Listening, StringComparison.Ordinal))
            {
                return new Uri(message[Listening.Length..]);
            }
        }
        throw new InvalidOperationException("The service ended before it listened: " + await service.StandardError.ReadToEndAsync());
    }
}
