namespace Stormdrop.Bundles.Loading;

/// <summary>A load that cannot succeed for a reason the message says; the operation fails with it and nothing is logged.</summary>
internal sealed class BundleLoadException(string message, Exception? inner = null) : Exception(message, inner);
