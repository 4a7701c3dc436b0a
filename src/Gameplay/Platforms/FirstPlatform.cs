/*
 * Carries the hero at the opening of a game and hands control to the player on contact. A touch by
 * the hero sets the rising flag, which FixedUpdate turns into an upward velocity on each physics
 * step until the hero dies or the platform passes the top border and deactivates itself. Setup
 * clears that state and activates the object again; activation runs OnEnable, which rereads the
 * best score to choose the sprite and the collider width.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Player;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Platforms;

/// <summary>
/// The platform the hero starts on: it starts rising slowly once the hero lands, starts the hero's
/// input and reports level 1; its look follows the best score.
/// </summary>
public class FirstPlatform : Component
{
    /// <summary>The preference key of the best score.</summary>
    internal const string HistoryScoreKey = "HistoryScore";

    private const float RiseSpeed = 0.5f;

    public SpriteRenderer? sprite;

    public EdgeCollider? collider;

    public Sprite? normal;

    public Sprite? Level50;

    public Sprite? Level100;

    [NonSerialized]
    protected bool rising;

    [NonSerialized]
    protected RigidBody? body;

    [NonSerialized]
    protected Transform? selfTransform;

    internal bool IsRising => rising;

    /// <summary>Makes the platform stand still and active again.</summary>
    public void Setup()
    {
        rising = false;
        // Clearing the flag only stops FixedUpdate from writing the speed; the velocity written
        // last has to be removed as well.
        body!.Velocity = Vector2.Zero;
        GameObject.SetActive(true);
    }

    protected override void Awake()
    {
        body = GetComponent<RigidBody>();
        selfTransform = Transform;
        // Registered until OnDestroy rather than while enabled, so a death is also handled once
        // the platform has left the field and is inactive.
        MessageSystem.AddListener<Messages.Dead>(OnPlayerDead);
    }

    protected override void OnDestroy() => MessageSystem.RemoveListener<Messages.Dead>(OnPlayerDead);

    protected override void OnEnable()
    {
        var best = PreferenceStore.GetInt(HistoryScoreKey);
        // A best score of 49 gives the normal look, 50 to 99 Level50, and 100 or more Level100.
        // Both higher looks get an edge 1.2 wide instead of 0.68.
        if (best >= 100)
        {
            Show(Level100, 0.6f);
        }
        else if (best < 50)
        {
            Show(normal, 0.34f);
        }
        else
        {
            Show(Level50, 0.6f);
        }
    }

    protected override void FixedUpdate()
    {
        if (rising)
        {
            body!.Velocity = new Vector2(0, RiseSpeed);
        }

        if (selfTransform!.Position.Y > SceneController.Instance!.borders[0].Position.Y + 0.5f)
        {
            GameObject.SetActive(false);
        }
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (!collision.GameObject.CompareTag(BasePlatform.PlayerTag))
        {
            return;
        }

        rising = true;
        var player = collision.GameObject.GetComponent<PlayerController>()!;
        player.active = true;
        player.animator?.Play("Run");
        Messages.SyncLevelNumber.Send(1);
    }

    private void OnPlayerDead(IMessage message)
    {
        rising = false;
        body!.Velocity = Vector2.Zero;
    }

    private void Show(Sprite? look, float halfWidth)
    {
        if (sprite is not null)
        {
            sprite.Sprite = look;
        }

        collider?.SetPoints([new Vector2(-halfWidth, 0), new Vector2(halfWidth, 0)]);
    }
}
