using Stormdrop.Engine;

namespace Stormdrop.Gameplay.Player;

/// <summary>The one-touch input: the hero runs right while nothing is held and left while anything is.</summary>
public sealed class PlayerMovement : Component
{
    /// <summary>Run speed factor.</summary>
    public float velocity = 10;

    /// <summary>The motor it drives; fetched when created, not set by the scene.</summary>
    [NonSerialized]
    public CharacterController2D? _characterController;

    [NonSerialized]
    private int _dir = -1;

    /// <summary>The direction the hero runs now: +1 right, −1 left.</summary>
    internal int Direction => _dir;

    protected override void Awake() => _characterController = GetComponent<CharacterController2D>();

    protected override void Update() => _dir = Input.IsAnyHeld ? -1 : 1;

    protected override void FixedUpdate() => _characterController!.Move(velocity * _dir * Time.DeltaTime);
}
