namespace Stormdrop.Bundles.Building;

/// <summary>A build that found problems in its source; it lists them all, so one run shows every one to fix.</summary>
public sealed class PackageBuildException : Exception
{
    public PackageBuildException(string packageName, IReadOnlyList<string> problems)
        : base($"The package \"{packageName}\" was not built: {problems.Count} problem(s):" + Environment.NewLine
            + string.Join(Environment.NewLine, problems.Select(p => "  " + p)))
    {
        Problems = problems;
    }

    public IReadOnlyList<string> Problems { get; }
}
