namespace Stormdrop.Bundles;

/// <summary>A scrambled bundle to open: its name in the manifest and the path of its file on this device.</summary>
public readonly record struct DecryptFileInfo(string BundleName, string FileLoadPath);
