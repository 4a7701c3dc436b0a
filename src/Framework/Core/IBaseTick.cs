namespace TamselFramework.Runtime;

/// <summary>What every tick interface shares.</summary>
public interface IBaseTick
{
    /// <summary>True: called even when it is not an active, enabled component.</summary>
    bool runInBackground { get; }
}
