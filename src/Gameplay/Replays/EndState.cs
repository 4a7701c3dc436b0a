using System.Numerics;
using System.Runtime.CompilerServices;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Gameplay.Replays;

/// <summary>A hash of where a game left the field: the hero, every live object, the level number and the spawn timer, bit for bit.</summary>
public static class EndState
{
    public static ulong Hash(PlayField field)
    {
        ArgumentNullException.ThrowIfNull(field);
        // FNV-1a over the bit patterns: the same state gives the same number in every process.
        var hash = 14695981039346656037ul;
        Mix(ref hash, field.Player.Transform.Position);
        Mix(ref hash, field.Player.GetComponent<RigidBody>()!.Velocity);
        Mix(ref hash, field.Player.hp);
        Mix(ref hash, field.Scene.curLevelNumber);
        Mix(ref hash, BitConverter.SingleToInt32Bits(field.Scene.SpawnTimer));
        Mix(ref hash, BitConverter.SingleToInt32Bits(field.Scene.SpawnInterval));
        Mix(ref hash, field.First.Transform.Position);
        foreach (var obj in field.Scene.LiveObjects)
        {
            Mix(ref hash, obj.Transform.Position);
        }

        return hash;
    }

    private static void Mix(ref ulong hash, Vector3 value)
    {
        Mix(ref hash, BitConverter.SingleToInt32Bits(value.X));
        Mix(ref hash, BitConverter.SingleToInt32Bits(value.Y));
        Mix(ref hash, BitConverter.SingleToInt32Bits(value.Z));
    }

    private static void Mix(ref ulong hash, Vector2 value)
    {
        Mix(ref hash, BitConverter.SingleToInt32Bits(value.X));
        Mix(ref hash, BitConverter.SingleToInt32Bits(value.Y));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Mix(ref ulong hash, int value)
    {
        for (var i = 0; i < 4; i++)
        {
            hash = (hash ^ (byte)(value >> (8 * i))) * 1099511628211ul;
        }
    }
}
