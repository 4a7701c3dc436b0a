using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Physics;

namespace Stormdrop.Gameplay.Player;

/// <summary>
/// The hero's motor: probes for ground under the feet every physics step, eases the horizontal
/// velocity toward the requested one, turns the hero to face where it goes and announces landings.
/// </summary>
public sealed class CharacterController2D : Component
{
    /// <summary>Radius of the ground probe.</summary>
    public const float k_GroundedRadius = 0.02f;

    private const float SpeedPerMove = 10f;

    // Sized for everything that can sit under the feet at once; the query never allocates.
    private const int ProbeCapacity = 8;

    /// <summary>Smoothing time in seconds of horizontal velocity changes, 0 to 0.3.</summary>
    public float m_MovementSmoothing = 0.05f;

    /// <summary>Whether <see cref="Move"/> steers while not grounded.</summary>
    public bool m_AirControl;

    /// <summary>The layers that count as ground.</summary>
    public LayerMask m_WhatIsGround = LayerMask.Everything;

    /// <summary>The probe point under the feet.</summary>
    public Transform? m_GroundCheck;

    /// <summary>Raised on landing, once for every ground collider found in that step.</summary>
    public GameEvent? OnLandEvent;

    [NonSerialized]
    private bool m_Grounded;

    [NonSerialized]
    private RigidBody? m_Body;

    [NonSerialized]
    private bool m_FacingRight = true;

    [NonSerialized]
    private Vector3 m_Velocity;

    [NonSerialized]
    private Collider[] _probeResults = new Collider[ProbeCapacity];

    public bool Grounded => m_Grounded;

    internal bool FacingRight => m_FacingRight;

    /// <summary>Requests a horizontal movement for one physics step; the target speed is <paramref name="move"/> × 10 units per second.</summary>
    public void Move(float move)
    {
        if (!m_Grounded && !m_AirControl)
        {
            return;
        }

        var v = m_Body!.Velocity;
        var next = GameMath.SmoothDamp(
            new Vector3(v.X, v.Y, 0),
            new Vector3(move * SpeedPerMove, v.Y, 0),
            ref m_Velocity,
            m_MovementSmoothing,
            float.PositiveInfinity,
            Time.FixedDeltaTime);
        m_Body.Velocity = new Vector2(next.X, next.Y);

        if (move > 0 && !m_FacingRight)
        {
            Flip();
        }
        else if (move < 0 && m_FacingRight)
        {
            Flip();
        }
    }

    protected override void Awake()
    {
        m_Body = GetComponent<RigidBody>();
        OnLandEvent ??= new GameEvent();
    }

    protected override void FixedUpdate()
    {
        var wasGrounded = m_Grounded;
        m_Grounded = false;
        var probe = m_GroundCheck!.Position;
        var count = Physics2D.OverlapCircleNonAlloc(new Vector2(probe.X, probe.Y), k_GroundedRadius, _probeResults, m_WhatIsGround);
        for (var i = 0; i < count; i++)
        {
            if (_probeResults[i].GameObject != GameObject)
            {
                m_Grounded = true;
                if (!wasGrounded)
                {
                    OnLandEvent!.Invoke();
                }
            }
        }
    }

    private void Flip()
    {
        m_FacingRight = !m_FacingRight;
        var scale = Transform.LocalScale;
        Transform.LocalScale = scale with { X = -scale.X };
    }
}
