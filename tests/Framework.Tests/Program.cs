namespace TamselFramework.Tests;

/// <summary>
/// The test assembly's entry point. The test runner never calls it; <see cref="ChildProcess"/>
/// starts the assembly with a scenario name to run that scenario in a process of its own.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1 || !ChildProcess.Scenarios.TryGetValue(args[0], out var scenario))
        {
            Console.Error.WriteLine($"Unknown scenario; known: {string.Join(", ", ChildProcess.Scenarios.Keys)}");
            return 2;
        }

        try
        {
            scenario();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }
}
