using Stormdrop.Engine.Physics;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A platform that heals the hero a little on every contact.</summary>
public class NormalPlatform : BasePlatform
{
    public int recoverValue = 1;

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.GameObject.CompareTag(PlayerTag))
        {
            Messages.RecoverHP.Send(recoverValue);
        }
    }
}
