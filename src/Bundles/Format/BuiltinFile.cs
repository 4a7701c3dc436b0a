namespace Stormdrop.Bundles.Format;

/// <summary>A file shipped with the application: the package it belongs to and its name in the package folder.</summary>
public sealed record BuiltinFile(string Package, string Name);
