using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Audio;
using Stormdrop.Engine.Pooling;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Platforms;
using TamselFramework.Runtime;
using TamselFramework.Runtime.Utility;
using Timer = TamselFramework.Runtime.Timer;

namespace Stormdrop.Gameplay;

/// <summary>
/// The hub of the play field: counts the level number, spawns platforms and pickups from its pools
/// while a game runs, publishes the field's borders and speed, raises the music's pitch with the
/// level, resets the field between games and plays the angel before the game is over.
/// </summary>
public sealed class SceneController : Component
{
    private const int PoolCapacity = 10;
    private const int PoolMaxSize = 10000;

    private static SceneController? _instance;

    /// <summary>The ordinary platform kinds and their weights by level number.</summary>
    public platformAndProbability[] allPlatforms = [];

    /// <summary>Border markers: 0 top, 1 bottom, 2 left, 3 right.</summary>
    public Transform[] borders = [];

    /// <summary>
    /// Gates spawning only; the music in Update goes on between games.
    /// </summary>
    public bool isRunning;

    /// <summary>Lower bound of the spawn interval in seconds, by level number.</summary>
    public AnimationCurve intervalMin = AnimationCurve.Constant(0, 1, 1);

    /// <summary>Upper bound of the spawn interval in seconds, by level number.</summary>
    public AnimationCurve intervalMax = AnimationCurve.Constant(0, 1, 1);

    /// <summary>Platform rise speed in units per second, by level number.</summary>
    public AnimationCurve speedCurve = AnimationCurve.Constant(0, 1, 1);

    public GameObject? _heartTemplate;

    public GameObject? _gemTemplate;

    public FirstPlatform? firstPlatform;

    public GameObject? level50Platform;

    public GameObject? level100Platform;

    public Animator? angel;

    public AudioSource? bgSource;

    /// <summary>
    /// Starting from 2, the first spawned platform gets number 3. OnResetScene sets the same value,
    /// so the two must change together.
    /// </summary>
    [NonSerialized]
    private int _curLevelNumber = 2;

    /// <summary>
    /// Equal to the first interval, so the first fixed step of the first game already spawns a
    /// platform.
    /// </summary>
    [NonSerialized]
    private float _timer = 1;

    [NonSerialized]
    private float _interval = 1;

    [NonSerialized]
    private RandomSelector<GameObject> _platformSelector = new();

    /// <summary>
    /// Keyed by the identity of the template object, whatever equality GameObject itself defines.
    /// Pools are added by CreatePlatform when a template is first used.
    /// </summary>
    [NonSerialized]
    private Dictionary<GameObject, ObjectPool<GameObject>> dic_platformPool = new(ReferenceEqualityComparer.Instance);

    [NonSerialized]
    private ObjectPool<GameObject>? _heartPool;

    [NonSerialized]
    private ObjectPool<GameObject>? _gemPool;

    /// <summary>
    /// Filled when a pool hands an object out and reduced by Retire. Its order matters: the replay
    /// end state hashes the positions in this sequence.
    /// </summary>
    [NonSerialized]
    private List<GameObject> list_activityPlatform = [];

    [NonSerialized]
    private Vector3 _firstPlatformPos;

    /// <summary>
    /// One pickup roll is due per interval: set when a platform spawns, cleared when the roll is
    /// made.
    /// </summary>
    [NonSerialized]
    private bool refreshItem;

    [NonSerialized]
    private bool _destroying;

    /// <summary>The scene's controller; null when the loaded scenes have none.</summary>
    public static SceneController? Instance
    {
        get
        {
            // The cached controller may have been destroyed, in which case the scenes are searched
            // again.
            if (!IsAlive(_instance))
            {
                _instance = FindFirstObjectByType<SceneController>();
            }

            return _instance;
        }
    }

    /// <summary>The level number given to the last spawned platform.</summary>
    public int curLevelNumber
    {
        get => _curLevelNumber;
        set => _curLevelNumber = value;
    }

    /// <summary>How fast platforms and pickups rise now, in units per second.</summary>
    public float platformSpeed => speedCurve.Evaluate(_curLevelNumber);

    /// <summary>Every live spawned platform and pickup, in the order they were taken.</summary>
    internal IReadOnlyList<GameObject> LiveObjects => list_activityPlatform;

    internal float SpawnTimer => _timer;

    internal float SpawnInterval => _interval;

    internal bool ItemRollPending => refreshItem;

    internal ObjectPool<GameObject>? HeartPool => _heartPool;

    internal ObjectPool<GameObject>? GemPool => _gemPool;

    /// <summary>The pool of one platform template, once a platform of it has been spawned.</summary>
    internal ObjectPool<GameObject>? PoolOf(GameObject template) => dic_platformPool.GetValueOrDefault(template);

    protected override void Awake()
    {
        MessageSystem.AddListener<Messages.StartGame>(OnStartGame);
        MessageSystem.AddListener<Messages.Dead>(OnDead);
        MessageSystem.AddListener<Messages.ResetScene>(OnResetScene);
        MessageSystem.AddListener<Messages.ShowAngel>(OnShowAngel);

        foreach (var entry in allPlatforms)
        {
            // Registers each template once; CreatePlatform afterwards only changes the weights.
            _platformSelector.Add(entry.platformTemplate!, entry.probability.Evaluate(_curLevelNumber));
        }

        _firstPlatformPos = firstPlatform!.Transform.Position;
        // Passed as functions because the pool field is still empty while its pool is being built;
        // they are evaluated only when an item is created.
        _heartPool = CreateItemPool(() => _heartTemplate!, () => _heartPool!);
        _gemPool = CreateItemPool(() => _gemTemplate!, () => _gemPool!);
    }

    protected override void OnDestroy()
    {
        MessageSystem.RemoveListener<Messages.StartGame>(OnStartGame);
        MessageSystem.RemoveListener<Messages.Dead>(OnDead);
        MessageSystem.RemoveListener<Messages.ResetScene>(OnResetScene);
        MessageSystem.RemoveListener<Messages.ShowAngel>(OnShowAngel);

        // What the controller spawned are objects of their own, not children of the field: they go
        // with the controller, at once when it does (their colliders must leave with the field's).
        for (var i = 0; i < list_activityPlatform.Count; i++)
        {
            DestroyImmediate(list_activityPlatform[i]);
        }

        list_activityPlatform.Clear();
        _destroying = true;
        foreach (var pool in dic_platformPool.Values)
        {
            pool.Clear();
        }

        _heartPool?.Clear();
        _gemPool?.Clear();
        foreach (var entry in allPlatforms)
        {
            Destroy(entry.platformTemplate);
        }

        Destroy(level50Platform);
        Destroy(level100Platform);
        Destroy(_heartTemplate);
        Destroy(_gemTemplate);
    }

    protected override void FixedUpdate()
    {
        if (!isRunning)
        {
            return;
        }

        _timer += Time.DeltaTime;
        if (_timer > _interval)
        {
            // Subtracting the interval keeps the remainder: at 1.02 with an interval of 1, the
            // next wait starts at 0.02, so step lengths do not add up to a drift.
            _timer -= _interval;
            float level = _curLevelNumber;
            // Drawn before the platform's own draws. Replays rely on the seed giving the same
            // sequence, so reordering or adding draws here changes how a recorded game plays out.
            _interval = GameRandom.Range(intervalMin.Evaluate(level), intervalMax.Evaluate(level));
            refreshItem = true;
            CreatePlatform();
        }

        // Waits for half the interval, so a pickup appears between two platforms and not beside
        // one.
        if (refreshItem && _timer > _interval * 0.5f)
        {
            refreshItem = false;
            // 500 in 10000 is a 5% chance per interval; with the 70 to 30 split below, 3.5% for a
            // heart and 1.5% for a gem.
            if (GameRandom.Range(0, 10000) < 500)
            {
                var pool = GameRandom.Range(0, 100) < 70 ? _heartPool! : _gemPool!;
                // The returned object is not needed, since the pool's callback has already placed,
                // activated and listed it.
                pool.Get();
            }
        }
    }

    protected override void Update()
    {
        if (bgSource is null)
        {
            return;
        }

        if (!bgSource.IsPlaying)
        {
            bgSource.Play();
        }

        // Level 2 aims at a pitch of 1.01; from level 100 on the target stays at 1.5.
        var target = MathF.Min((_curLevelNumber * 0.5f * 0.01f) + 1, 1.5f);
        // Each frame closes this fraction of the gap to the target; the clamp keeps a frame longer
        // than a second from overshooting it.
        var t = System.Math.Clamp(Time.DeltaTime, 0f, 1f);
        bgSource.Pitch += t * (target - bgSource.Pitch);
    }

    internal void CreatePlatform()
    {
        GameObject template;
        // TakePlatform adds one before it numbers the platform, so the special templates chosen at
        // 49 and 99 become platforms 50 and 100.
        if (_curLevelNumber == 49)
        {
            template = level50Platform!;
        }
        else if (_curLevelNumber == 99)
        {
            template = level100Platform!;
        }
        else
        {
            foreach (var entry in allPlatforms)
            {
                // Weighted for the number the new platform is about to get, hence the plus one.
                _platformSelector.Change(entry.platformTemplate!, entry.probability.Evaluate(_curLevelNumber + 1));
            }

            template = _platformSelector.Cast()!;
        }

        if (!dic_platformPool.TryGetValue(template, out var pool))
        {
            pool = CreatePlatformPool(template);
            dic_platformPool[template] = pool;
        }

        pool.Get();
    }

    private ObjectPool<GameObject> CreatePlatformPool(GameObject template)
    {
        ObjectPool<GameObject>? pool = null;
        pool = new ObjectPool<GameObject>(
            create: () =>
            {
                var obj = Instantiate(template);
                obj.GetComponent<BasePlatform>()!.parentPool = pool;
                return obj;
            },
            onGet: TakePlatform,
            onRelease: Retire,
            onDestroy: DestroySpawned,
            collectionCheck: true,
            defaultCapacity: PoolCapacity,
            maxSize: PoolMaxSize);
        return pool;
    }

    private ObjectPool<GameObject> CreateItemPool(Func<GameObject> template, Func<ObjectPool<GameObject>> self) =>
        new(
            create: () =>
            {
                var obj = Instantiate(template());
                obj.GetComponent<baseItem>()!.parentPool = self();
                return obj;
            },
            onGet: obj =>
            {
                obj.Transform.Position = new Vector3(RandomX(), borders[1].Position.Y - 0.1f, 0);
                obj.SetActive(true);
                list_activityPlatform.Add(obj);
            },
            onRelease: Retire,
            onDestroy: DestroySpawned,
            collectionCheck: true,
            defaultCapacity: PoolCapacity,
            maxSize: PoolMaxSize);

    private void TakePlatform(GameObject obj)
    {
        // Must come before the increment, as it tests for the same 49 and 99 as CreatePlatform.
        // Those platforms start centred and lower; others start at a random x just below the
        // bottom border.
        obj.Transform.Position = _curLevelNumber is 99 or 49
            ? new Vector3(0, borders[1].Position.Y - 0.5f, 0)
            : new Vector3(RandomX(), borders[1].Position.Y - 0.1f, 0);
        _curLevelNumber += 1;
        var platform = obj.GetComponent<BasePlatform>()!;
        platform.levelNumber = _curLevelNumber;
        // Runs after the number is assigned and before activation, so the platform is set up for
        // its new level when it goes live, even if it was used before.
        platform.Init();
        obj.SetActive(true);
        list_activityPlatform.Add(obj);
    }

    // Pools also drop objects beyond their size in play, where the end of the frame is soon enough.
    private void DestroySpawned(GameObject obj)
    {
        if (_destroying)
        {
            DestroyImmediate(obj);
        }
        else
        {
            Destroy(obj);
        }
    }

    /// <summary>
    /// Runs on every release to a pool, whoever asks for it, so a released object cannot stay on
    /// the live list.
    /// </summary>
    private void Retire(GameObject obj)
    {
        obj.SetActive(false);
        list_activityPlatform.Remove(obj);
    }

    private float RandomX()
    {
        // Only the left border is read and mirrored, so the field has to be centred on x = 0.
        var b = borders[2].Position.X;
        return GameRandom.Range(-b, b);
    }

    private void OnStartGame(IMessage message)
    {
        isRunning = true;
        firstPlatform!.Transform.Position = Vector3.Zero;
    }

    private void OnDead(IMessage message) => isRunning = false;

    private void OnResetScene(IMessage message)
    {
        _curLevelNumber = 2;
        firstPlatform!.Transform.Position = _firstPlatformPos;
        firstPlatform.Setup();
        // Goes backwards because each release removes its object from this list through Retire; a
        // forward loop would skip entries.
        for (var i = list_activityPlatform.Count - 1; i >= 0; i--)
        {
            var obj = list_activityPlatform[i];
            // The list mixes platforms and pickups, and each type holds its own reference to the
            // pool it must return to.
            if (obj.GetComponent<BasePlatform>() is { } platform)
            {
                platform.parentPool!.Release(obj);
            }
            else
            {
                obj.GetComponent<baseItem>()!.parentPool!.Release(obj);
            }
        }

        list_activityPlatform.Clear();
    }

    private void OnShowAngel(IMessage message)
    {
        angel?.SetTrigger("Play");
        // Started even when there is no angel to animate, so the game over still follows.
        Timer.Startup(2, _ => Messages.GameOver.Send());
    }

#pragma warning disable CA1034 // The record belongs to the controller's authoring surface.
    /// <summary>One ordinary platform kind and its relative weight as a function of the level number.</summary>
    [Serializable]
    public sealed class platformAndProbability
    {
        public GameObject? platformTemplate;

        /// <summary>
        /// Only the proportion to the other kinds counts; left at the default, every kind weighs
        /// the same at any level.
        /// </summary>
        public AnimationCurve probability = AnimationCurve.Constant(0, 1, 1);
    }
#pragma warning restore CA1034
}
