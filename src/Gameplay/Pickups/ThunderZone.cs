using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;

namespace Stormdrop.Gameplay.Pickups;

/// <summary>A trigger at the top of the field that kills the hero outright while it is in play.</summary>
public sealed class ThunderZone : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(BasePlatform.PlayerTag) && other.GameObject.GetComponent<PlayerController>()!.active)
        {
            Messages.Dead.Send(Messages.Dead.Reason.Thunder);
        }
    }
}
