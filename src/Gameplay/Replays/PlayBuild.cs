using System.Reflection;
using System.Security.Cryptography;
using nkast.Aether.Physics2D.Dynamics;
using Stormdrop.Engine;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Replays;

/// <summary>
/// The identity of the code a game is played by: the play, the engine, the framework beneath it
/// and the physics library. Two processes with the same identity play a seeded game the same way,
/// whatever the rest of their program (a game, a verifier, a test host) is.
/// </summary>
public static class PlayBuild
{
    /// <summary>The size of the identity in a replay file.</summary>
    public const int Size = 16;

    /// <summary>The identity of this process's play code, as 32 hex digits.</summary>
    public static string Current { get; } = Of(
        typeof(GameSeries).Assembly, typeof(GameObject).Assembly, typeof(MessageSystem).Assembly, typeof(World).Assembly);

    /// <summary>
    /// The first bytes of a SHA-256 over the assemblies' module version ids, which a deterministic
    /// build derives from the assembly's content: the same sources and compiler give the same id.
    /// </summary>
    internal static string Of(params Assembly[] assemblies)
    {
        var ids = assemblies.SelectMany(a => a.ManifestModule.ModuleVersionId.ToByteArray()).ToArray();
        return Convert.ToHexString(SHA256.HashData(ids).AsSpan(0, Size));
    }
}
