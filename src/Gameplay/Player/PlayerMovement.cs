using Stormdrop.Engine;

namespace Stormdrop.Gameplay.Player;

/// <summary>
/// The one-touch input: the hero runs right while nothing is held and left while anything is.
/// Each physics step reads the input of its own frame, so a press moves the hero in the frame that
/// reads it; a press seen only in frames without a physics step is kept for the next step, so a tap
/// shorter than a frame still turns the hero. Both follow from the frames' input and times alone,
/// which a replay records.
/// </summary>
public sealed class PlayerMovement : Component
{
    /// <summary>Run speed factor.</summary>
    public float velocity = 10;

    /// <summary>The motor it drives; fetched when created, not set by the scene.</summary>
    [NonSerialized]
    public CharacterController2D? _characterController;

    [NonSerialized]
    private int _dir = -1;

    [NonSerialized]
    private bool _heldSinceLastStep;

    [NonSerialized]
    private int _lastStepFrame = -1;

    /// <summary>The direction the last physics step ran the hero: +1 right, −1 left.</summary>
    internal int Direction => _dir;

    protected override void Awake() => _characterController = GetComponent<CharacterController2D>();

    protected override void Update()
    {
        // While time stands still (a pause) nothing is a move: the clicks on the pause screen included.
        if (Time.TimeScale == 0)
        {
            return;
        }

        if (Input.IsAnyHeld && _lastStepFrame != Time.FrameCount)
        {
            _heldSinceLastStep = true;
        }
    }

    protected override void FixedUpdate()
    {
        _dir = Input.IsAnyHeld || _heldSinceLastStep ? -1 : 1;
        _heldSinceLastStep = false;
        _lastStepFrame = Time.FrameCount;
        _characterController!.Move(velocity * _dir * Time.DeltaTime);
    }
}
