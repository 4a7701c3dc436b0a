namespace Stormdrop.Bundles.Building;

/// <summary>A file found in the source folder: its path there ('/'-separated) and where to read it.</summary>
internal sealed record SourceFile(string RelativePath, string FullPath);
