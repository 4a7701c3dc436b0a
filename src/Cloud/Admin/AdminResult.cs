namespace Stormdrop.Cloud.Admin;

/// <summary>What an operator's command did: the process's exit code and the one line that says so.</summary>
internal sealed record AdminResult(int ExitCode, string Line)
{
    public const int Done = 0;
    public const int Failed = 1;
    public const int BadArguments = 2;
}
