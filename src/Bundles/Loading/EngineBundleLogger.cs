/*
 * Passes the four IBundleLogger calls straight to the engine's static log; it keeps no state, so
 * one shared Instance is enough.
 */
using Stormdrop.Engine.Logging;

namespace Stormdrop.Bundles.Loading;

/// <summary>The package's default logger: the engine's log.</summary>
internal sealed class EngineBundleLogger : IBundleLogger
{
    public static readonly EngineBundleLogger Instance = new();

    /// <summary>
    /// The qualified name is needed, since a bare Log here means this method.
    /// </summary>
    public void Log(string message) => Engine.Logging.Log.Info(message);

    public void Warning(string message) => Engine.Logging.Log.Warning(message);

    public void Error(string message) => Engine.Logging.Log.Error(message);

    public void Exception(Exception exception) => Engine.Logging.Log.Exception(exception);
}
