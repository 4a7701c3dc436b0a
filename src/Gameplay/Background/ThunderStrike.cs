using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Gameplay.Player;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Background;

/// <summary>
/// The strike the player sees and hears when the thunder kills the hero: a flash with a bolt that
/// ends at the hero, and the thunder's clap. It only shows; the death itself is the zone's.
/// </summary>
public sealed class ThunderStrike : Component
{
    /// <summary>Where the flash's centre sits from the bolt's tip, which comes down left of the flash's middle.</summary>
    public static readonly Vector3 BoltTipOffset = new(0.36f, 1.0f, 0);

    public PlayerController? player;

    public Animator? animator;

    public AudioSource? audio;

    public AudioClip? sound;

    protected override void Awake() => MessageSystem.AddListener<Messages.Dead>(OnDead);

    protected override void OnDestroy() => MessageSystem.RemoveListener<Messages.Dead>(OnDead);

    private void OnDead(IMessage message)
    {
        if (message is not Messages.Dead { reason: Messages.Dead.Reason.Thunder })
        {
            return;
        }

        Transform.Position = player!.Transform.Position + BoltTipOffset;
        animator?.SetTrigger("Strike");
        if (sound is not null)
        {
            audio?.PlayOneShot(sound);
        }
    }
}
