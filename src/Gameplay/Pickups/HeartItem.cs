/*
 * Sends the healing message before calling the base handler, because that handler releases this
 * heart to its pool.
 */
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;

namespace Stormdrop.Gameplay.Pickups;

/// <summary>A heart: heals the hero 2 hit points.</summary>
public sealed class HeartItem : baseItem
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(BasePlatform.PlayerTag))
        {
            Messages.RecoverHP.Send(2);
        }

        base.OnTriggerEnter(other);
    }
}
