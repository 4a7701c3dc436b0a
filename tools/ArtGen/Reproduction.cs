/*
 * Checks committed art against generated art by comparing two folders, first by file name and then
 * by content. Compare gathers the names from both sides, walks their union, and keeps going after
 * a difference so that one run reports them all.
 */
namespace Stormdrop.Tools.ArtGen;

public static class Reproduction
{
    /// <summary>Whether <paramref name="generated"/> and <paramref name="committed"/> hold the same files matching <paramref name="pattern"/>, byte for byte; prints each difference.</summary>
    public static bool Compare(string generated, string committed, string pattern)
    {
        var made = Directory.GetFiles(generated, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
        // With no committed folder the kept list is empty, so every generated file is reported as
        // not committed instead of GetFiles throwing.
        var kept = Directory.Exists(committed)
            ? Directory.GetFiles(committed, pattern).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()
            : [];
        var same = true;
        foreach (var name in made.Union(kept))
        {
            if (!kept.Contains(name))
            {
                Console.WriteLine($"not committed: {Path.Combine(committed, name!)}");
                same = false;
            }
            else if (!made.Contains(name))
            {
                Console.WriteLine($"no longer generated: {Path.Combine(committed, name!)}");
                same = false;
            }
            else if (!File.ReadAllBytes(Path.Combine(generated, name!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, name!))))
            {
                Console.WriteLine($"differs: {Path.Combine(committed, name!)}");
                same = false;
            }
        }

        return same;
    }
}
