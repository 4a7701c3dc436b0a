namespace TamselFramework.Tests.Core;

/// <summary>What the probes of all classes were called with, in call order.</summary>
public static class ProbeJournal
{
    public static List<string> Entries { get; } = [];

    /// <summary>The entries of the named probe classes only.</summary>
    public static string[] Of(params string[] classes) =>
        Entries.Where(e => classes.Contains(e[..e.IndexOf('.', StringComparison.Ordinal)])).ToArray();
}
