using Stormdrop.Engine.Physics;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A platform that hurts the hero on every contact.</summary>
public sealed class TrapPlatform : BasePlatform
{
    public int damageValue = 20;

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.GameObject.CompareTag(PlayerTag))
        {
            Messages.Damage.Send(damageValue);
        }
    }
}
