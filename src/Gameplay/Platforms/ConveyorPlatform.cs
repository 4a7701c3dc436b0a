using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A belt that drives the hero sideways; each spawn picks its direction at random.</summary>
public sealed class ConveyorPlatform : NormalPlatform
{
    /// <summary>Belt speed in units per second, 0 to 30.</summary>
    public float speed = 10;

    [NonSerialized]
    private SpriteRenderer? _spriteRenderer;

    [NonSerialized]
    private SurfaceEffector? _surfaceEffector;

    public override void Init()
    {
        var reverse = GameRandom.Range(0, 100) > 50;
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.FlipX = reverse;
        }

        _surfaceEffector!.Speed = reverse ? -speed : speed;
    }

    protected override void Awake()
    {
        base.Awake();
        _spriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _surfaceEffector = GetComponentInChildren<SurfaceEffector>(includeInactive: true);
    }
}
