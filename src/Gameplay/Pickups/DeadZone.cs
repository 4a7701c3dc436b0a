using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;

namespace Stormdrop.Gameplay.Pickups;

/// <summary>A trigger under the field that deals the hero 100 damage while it is in play.</summary>
public sealed class DeadZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(BasePlatform.PlayerTag) && other.GameObject.GetComponent<PlayerController>()!.active)
        {
            Messages.Damage.Send(100);
        }
    }
}
