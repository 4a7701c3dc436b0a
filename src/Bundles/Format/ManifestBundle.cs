namespace Stormdrop.Bundles.Format;

/// <summary>A bundle file of a package, with the size and SHA-256 (lower-case hex) of the file as stored.</summary>
public sealed record ManifestBundle(string Name, long Size, string Sha256, ScrambleForm Scramble);
