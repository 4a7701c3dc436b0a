using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;

namespace Stormdrop.Gameplay.Pickups;

/// <summary>A gem: adds one to the gems collected.</summary>
public sealed class GemItem : baseItem
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(BasePlatform.PlayerTag))
        {
            Messages.GetGem.Send(1);
        }

        base.OnTriggerEnter(other);
    }
}
