namespace Stormdrop.Tools.Bundler;

/// <summary>stormdrop-bundle: builds asset bundles and serves them.</summary>
public static class Program
{
    public static Task<int> Main(string[] args)
    {
        // Checking a sprite sheet decodes its image; the image library's info lines would break up the progress bar.
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        return BundlerCommand.RunAsync(args, Console.Out, Console.Error, terminal: !Console.IsOutputRedirected);
    }
}
