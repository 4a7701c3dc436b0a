/*
 * Pairs an entry's identity with its source and its bytes, empty until set.
 */
using Stormdrop.Bundles.Format;

namespace Stormdrop.Bundles.Building;

internal sealed record PlannedEntry(string Name, BundleEntryKind Kind, string Extension, SourceFile Source)
{
    public byte[] Data { get; set; } = [];
}
