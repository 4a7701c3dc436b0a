using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Physics;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>A platform that crumbles away a moment after the hero first steps on it.</summary>
public sealed class CrushPlatform : NormalPlatform
{
    private static readonly int parameter_Play = Animator.StringToHash("Play");

    /// <summary>Seconds from the contact to the platform's disappearance.</summary>
    public float lifeTime = 0.6f;

    [NonSerialized]
    private Animator? _animator;

    [NonSerialized]
    private Timer? _timer;

    // A fired or stopped timer goes back to the container's pool and may serve someone else under a
    // new ID; the ID taken at the start tells whether the object still runs this platform's crumble.
    [NonSerialized]
    private int _timerId;

    // Counts the platform's spawns, so a crumble started in an earlier life, or a second one of the
    // same life, never releases the object again.
    [NonSerialized]
    private int _life;

    /// <summary>Whether this platform's crumble is still counting down.</summary>
    internal bool IsCrumblePending => _timer is not null && _timer.ID == _timerId && _timer.IsPlaying;

    public override void Init()
    {
        _life++;
        if (IsCrumblePending)
        {
            _timer!.Dispose();
        }

        _timer = null;
        _timerId = 0;
        _animator?.Play("Idle");
    }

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
            var life = _life;
            _timer = Timer.Startup(lifeTime, _ => Crumble(life), out _timerId);
            _animator?.SetTrigger(parameter_Play);
        }
    }

    protected override void OnDestroy()
    {
        if (IsCrumblePending)
        {
            _timer!.Stop();
            _timer.Dispose();
        }
    }

    private void Crumble(int life)
    {
        if (life == _life && selfObject!.ActiveSelf)
        {
            ReleaseSelf();
        }
    }
}
