using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Gameplay.Player;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Background;

/// <summary>
/// The strike the player sees and hears when the thunder kills the hero: a flash with a bolt that
/// ends at the hero, the whole view lit for a moment (the bolt comes from above the view when the
/// hero dies at its top edge), and the thunder's clap. It only shows; the death itself is the zone's.
/// </summary>
public sealed class ThunderStrike : Component
{
    /// <summary>Where the flash's centre sits from the bolt's tip, which comes down left of the flash's middle.</summary>
    public static readonly Vector3 BoltTipOffset = new(0.36f, 1.0f, 0);

    public PlayerController? player;

    public Animator? animator;

    /// <summary>Lights the whole view; it stays where it is while the bolt follows the hero.</summary>
    public Animator? screenFlash;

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
        screenFlash?.SetTrigger("Strike");
        if (sound is not null)
        {
            audio?.PlayOneShot(sound);
        }
    }
}
