using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Tweening;
using Stormdrop.Gameplay.Player;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay.Background;

/// <summary>
/// The sky behind the field: during a game two cloud layers drift right and wrap around, and drift
/// up while the hero is in the air; rain falls; the thunder cloud and the cloud masks slide in at the
/// start and everything returns to rest at game over.
/// </summary>
public sealed class BackgroundAnimation : Component
{
    private const float WrapX = 1.74f;
    private const float WrapY = 2.4f;

    public PlayerController? player;

    public Transform[] backClouds = [];

    public Transform[] frontClouds = [];

    public ParticleSystem? ps_rain;

    /// <summary>Rightward drift of the back layer, units per second.</summary>
    public float backCloudSpeed = 5;

    /// <summary>Rightward drift of the front layer, units per second.</summary>
    public float frontCloudSpeed = 10;

    public bool running;

    public Transform? thunder;

    public Transform? cloudMask01;

    public Transform? cloudMask02;

    [NonSerialized]
    private Vector3[] _backCloudOrigin = [];

    [NonSerialized]
    private Vector3[] _frontCloudOrigin = [];

    private static readonly Layer Back = new(0.5f, -1f, 1.2f, -1f);
    private static readonly Layer Front = new(0.7f, -1.13f, 1.86f, -2.6f);

    protected override void Awake()
    {
        MessageSystem.AddListener<Messages.StartGame>(OnStartGame);
        MessageSystem.AddListener<Messages.GameOver>(OnGameOver);
    }

    protected override void OnDestroy()
    {
        MessageSystem.RemoveListener<Messages.StartGame>(OnStartGame);
        MessageSystem.RemoveListener<Messages.GameOver>(OnGameOver);
    }

    protected override void Start()
    {
        _backCloudOrigin = Record(backClouds);
        _frontCloudOrigin = Record(frontClouds);
    }

    protected override void Update()
    {
        if (!running)
        {
            return;
        }

        Drift(backClouds, backCloudSpeed, Back);
        Drift(frontClouds, frontCloudSpeed, Front);
    }

    private static Vector3[] Record(Transform[] clouds)
    {
        var origins = new Vector3[clouds.Length];
        for (var i = 0; i < clouds.Length; i++)
        {
            origins[i] = clouds[i].Position;
        }

        return origins;
    }

    private void Drift(Transform[] clouds, float speed, Layer layer)
    {
        var dt = Time.DeltaTime;
        var airborne = player is not null && !player.characterController!.Grounded && player.active;
        foreach (var cloud in clouds)
        {
            cloud.Translate(Vector3.UnitX * (speed * dt));
            if (airborne)
            {
                cloud.Translate(Vector3.UnitY * (dt * layer.Rise));
            }

            if (cloud.Position.X > WrapX)
            {
                cloud.Position = new Vector3(-WrapX, GameRandom.Effects.Range(layer.MinY, layer.MaxY), cloud.Position.Z);
            }

            if (cloud.Position.Y > WrapY)
            {
                cloud.Position = cloud.Position with { Y = layer.ResetY };
            }
        }
    }

    private void OnStartGame(IMessage message)
    {
        running = true;
        ps_rain?.Play();
        thunder?.TweenPositionY(2.4f, 1).SetEase(Ease.OutQuart);
        cloudMask01?.TweenPositionY(-2.4f, 1).SetEase(Ease.OutQuad);
        cloudMask02?.TweenPositionY(-2.4f, 1).SetEase(Ease.OutQuart);
    }

    private void OnGameOver(IMessage message)
    {
        running = false;
        ps_rain?.Stop();
        for (var i = 0; i < backClouds.Length; i++)
        {
            backClouds[i].Position = _backCloudOrigin[i];
        }

        for (var i = 0; i < frontClouds.Length; i++)
        {
            frontClouds[i].Position = _frontCloudOrigin[i];
        }

        if (thunder is not null)
        {
            thunder.Position = new Vector3(0, 3.2f, 0);
        }

        if (cloudMask01 is not null)
        {
            cloudMask01.Position = new Vector3(0, -3.2f, 0);
        }

        if (cloudMask02 is not null)
        {
            cloudMask02.Position = new Vector3(0, -3.2f, 0);
        }
    }

    /// <summary>One cloud layer's drift: upward speed, the height range after a wrap, the height after a vertical wrap.</summary>
    private readonly record struct Layer(float Rise, float MinY, float MaxY, float ResetY);
}
