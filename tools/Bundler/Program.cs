namespace Stormdrop.Tools.Bundler;

/// <summary>stormdrop-bundle: builds asset bundles and serves them.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("usage: stormdrop-bundle build|serve ...");
        return args.Length == 0 ? 2 : 2;
    }
}
