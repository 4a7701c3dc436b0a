/*
 * Keeps the hero's life state and moves it through a game by reacting to messages. Awake parks the
 * body as kinematic with input off; StartGame refills the hit points and lets the body fall from
 * its first position, and input comes on when the first platform sets active on contact. Damage
 * that leaves no hit points sends Dead, whose handler runs before that send returns and cuts input
 * and collisions, so the body drops. Update then notices the height, sends ShowAngel and
 * deactivates the object until the next StartGame.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Tweening;
using TamselFramework.Runtime;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Gameplay.Player;

/// <summary>
/// The hero: hit points and their messages, the start and death sequences, wrap-around at the side
/// borders, the angel once the dead hero has left the field, and gravity that grows with the level.
/// </summary>
public sealed class PlayerController : Component
{
    /// <summary>The height at or below which the hero has left the field.</summary>
    internal const float GoneHeight = -6f;

    private static readonly Color HurtColor = new(1f, 0.5f, 0.5f, 1f);

    public Animator? animator;

    public AudioSource? audio;

    /// <summary>Landing sounds, one picked at random per landing.</summary>
    public AudioClip[] audioclips = [];

    public AudioClip? deathSound;

    public int maxHP = 100;

    [NonSerialized]
    public CharacterController2D? characterController;

    [NonSerialized]
    private PlayerMovement? _playerMovement;

    [NonSerialized]
    private RigidBody? _body;

    [NonSerialized]
    private Transform? selfTransform;

    [NonSerialized]
    private SpriteRenderer? _spriteRenderer;

    [NonSerialized]
    private Collider? _collider2d;

    [NonSerialized]
    private int _hp;

    [NonSerialized]
    private bool _isDead;

    [NonSerialized]
    private Vector3 originPos;

    /// <summary>Whether the hero takes input, which is whether it is in play.</summary>
    public bool active
    {
        // Stored as the movement component's Enabled flag. DeadZone and ThunderZone test it, so
        // they ignore the hero before the first landing and after death.
        get => _playerMovement!.Enabled;
        set => _playerMovement!.Enabled = value;
    }

    /// <summary>The hit points; setting them reports them.</summary>
    public int hp
    {
        get => _hp;
        // Stores and reports the value as given: there is no clamp to maxHP, and 0 does not send
        // Dead as OnDamage would.
        set
        {
            _hp = value;
            Messages.SyncHP.Send(value, maxHP);
        }
    }

    internal bool IsDead => _isDead;

    protected override void Awake()
    {
        _playerMovement = GetComponent<PlayerMovement>();
        _body = GetComponent<RigidBody>();
        selfTransform = Transform;
        characterController = GetComponent<CharacterController2D>();
        _spriteRenderer = GetComponentInChildren<SpriteRenderer>(includeInactive: true);
        _collider2d = GetComponent<Collider>();

        _isDead = false;
        _playerMovement!.Enabled = false;
        _hp = maxHP;
        Messages.SyncHP.Send(maxHP, maxHP);
        _body!.BodyType = RigidBodyType.Kinematic;
        originPos = selfTransform.Position;

        // These last until OnDestroy, not just while the object is active: the hero is inactive
        // after leaving the field, and StartGame is what brings it back.
        MessageSystem.AddListener<Messages.StartGame>(OnStartGame);
        MessageSystem.AddListener<Messages.Damage>(OnDamage);
        MessageSystem.AddListener<Messages.RecoverHP>(OnRecoverHP);
        MessageSystem.AddListener<Messages.Dead>(OnDead);
    }

    protected override void OnDestroy()
    {
        MessageSystem.RemoveListener<Messages.StartGame>(OnStartGame);
        MessageSystem.RemoveListener<Messages.Damage>(OnDamage);
        MessageSystem.RemoveListener<Messages.RecoverHP>(OnRecoverHP);
        MessageSystem.RemoveListener<Messages.Dead>(OnDead);
    }

    protected override void Update()
    {
        var scene = SceneController.Instance!;
        var position = selfTransform!.Position;
        var left = scene.borders[2].Position.X;
        var right = scene.borders[3].Position.X;
        // The hero lands exactly on the opposite border, inside that side's 0.1 margin, so it is
        // not sent straight back. With borders at -3 and 3, x = 3.15 becomes -3, which is not
        // below -3.1.
        if (position.X > right + 0.1f)
        {
            selfTransform.Position = position with { X = left };
        }
        else if (position.X < left - 0.1f)
        {
            selfTransform.Position = position with { X = right };
        }

        if (selfTransform.Position.Y <= GoneHeight)
        {
            Messages.ShowAngel.Send();
            GameObject.SetActive(false);
        }

        // Level 0 gives 0.3, level 10 gives 0.4, and from level 20 on it stays at 0.5.
        _body!.GravityScale = MathF.Min(scene.curLevelNumber * 0.2f / 20f, 0.2f) + 0.3f;
    }

    private void OnStartGame(IMessage message)
    {
        _isDead = false;
        _playerMovement!.Enabled = false;
        _hp = maxHP;
        Messages.SyncHP.Send(maxHP, maxHP);
        _body!.BodyType = RigidBodyType.Dynamic;
        _body.Velocity = Vector2.Zero;
        _collider2d!.Enabled = true;
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.SortingOrder = 0;
        }

        animator?.Play("Idel");
        // OnDead clears the event's listeners, so the sound is added anew for each game. The event
        // must exist by now; CharacterController2D creates it in its Awake.
        characterController!.OnLandEvent!.AddListener(PlayLandingSound);
        // A hero that dropped out is still at or below GoneHeight; without this move the next
        // Update would end the new game.
        selfTransform!.Position = originPos;
        GameObject.SetActive(true);
    }

    private void OnDamage(IMessage message)
    {
        if (message is not Messages.Damage damage)
        {
            return;
        }

        // May go below zero and is reported that way: 10 less 20 sends -10, then OnDead sends 0.
        _hp -= damage.value;
        Messages.SyncHP.Send(_hp, maxHP);
        if (_spriteRenderer is not null)
        {
            var renderer = _spriteRenderer;
            renderer.TweenColor(HurtColor, 0.15f).SetEase(Ease.OutQuad)
                .OnComplete(() => renderer.TweenColor(Color.White, 0.15f).SetEase(Ease.OutQuad));
        }

        if (_hp <= 0)
        {
            Messages.Dead.Send(Messages.Dead.Reason.HP);
        }
    }

    private void OnRecoverHP(IMessage message)
    {
        if (message is not Messages.RecoverHP recover || _hp == maxHP || _isDead)
        {
            return;
        }

        _hp += recover.value;
        Messages.SyncHP.Send(_hp, maxHP);
        // The sum is reported before it is cut back: with a maximum of 100, 99 plus 2 sends 101
        // and then 100.
        if (_hp > maxHP)
        {
            _hp = maxHP;
            Messages.SyncHP.Send(maxHP, maxHP);
        }
    }

    private void OnDead(IMessage message)
    {
        _hp = 0;
        Messages.SyncHP.Send(0, maxHP);
        _isDead = true;
        _playerMovement!.Enabled = false;
        _body!.Velocity = Vector2.Zero;
        _collider2d!.Enabled = false;
        if (deathSound is not null)
        {
            audio?.PlayOneShot(deathSound);
        }

        characterController!.OnLandEvent!.RemoveAllListeners();
        if (message is not Messages.Dead dead)
        {
            return;
        }

        if (dead.reason == Messages.Dead.Reason.Thunder)
        {
            // Thunder holds the body where it was struck for one second; the timer then resumes
            // simulation and, with the collider off, the hero falls out of the field.
            _body.Simulated = false;
            if (_spriteRenderer is not null)
            {
                _spriteRenderer.SortingOrder = 100;
            }

            animator?.Play("ThunderDeath");
            Timer.Startup(1, _ =>
            {
                _body.Simulated = true;
                if (_spriteRenderer is not null)
                {
                    _spriteRenderer.Color = Color.White;
                }
            });
        }
        else
        {
            // The velocity was zeroed above, so the upward kick is the same however fast the hero
            // was moving.
            _body.AddForce(Vector2.UnitY * 4, ForceMode.Impulse);
            animator?.Play("Death");
        }
    }

    private void PlayLandingSound()
    {
        // Sounds are effects: their draw comes from the effects stream, so a game plays the same with or without them.
        var index = GameRandom.Effects.Range(0, audioclips.Length);
        // With no clips the length is 0, so an index of 0 fails this test and nothing is played.
        if (audio is not null && index < audioclips.Length)
        {
            audio.PlayOneShot(audioclips[index]);
        }
    }
}
