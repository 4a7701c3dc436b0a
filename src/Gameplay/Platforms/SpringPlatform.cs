/*
 * Adds a launch to the inherited contact: the base handlers report the level and heal, then the
 * animation is triggered and the hero's body gets an upward impulse.
 */
using System.Numerics;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A platform that throws the hero up on every landing.</summary>
public sealed class SpringPlatform : NormalPlatform
{
    private static readonly int parameter_Play = Animator.StringToHash("Play");

    public float force = 5;

    [NonSerialized]
    private Animator? _animator;

    /// <summary>
    /// Runs at each spawn, so a platform released in the middle of its animation starts idle again.
    /// </summary>
    public override void Init() => _animator?.Play("Idle");

    protected override void Awake()
    {
        base.Awake();
        _animator = GetComponentInChildren<Animator>(includeInactive: true);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        base.OnCollisionEnter(collision);
        if (collision.GameObject.CompareTag(PlayerTag))
        {
            _animator?.SetTrigger(parameter_Play);
            collision.RigidBody?.AddForce(Vector2.UnitY * force, ForceMode.Impulse);
        }
    }
}
