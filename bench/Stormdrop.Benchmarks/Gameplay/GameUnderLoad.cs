using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;
using TamselFramework.Runtime;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// The whole game on the headless host, the pilot playing, with about 60 platforms live: platforms
/// spawn often enough that 60 are on their way up at the speed of the level reached. When a game is
/// over (the angel, two seconds later the game-over message) the next one starts, so any number of
/// frames is whole games. The engine's state is static: one per process.
/// </summary>
internal sealed class GameUnderLoad : IDisposable
{
    public const int TargetPlatforms = 60;

    // A platform travels from its spawn under the bottom border (y −3.3) to half a unit past the top
    // (y 3.7) before it goes back to its pool.
    private const float Travel = 7f;

    private readonly string _dataFolder;
    private bool _over;

    public GameUnderLoad(int seed = 7)
    {
        _dataFolder = Directory.CreateTempSubdirectory("stormdrop-bench-").FullName;
        Host = new HeadlessHost(1f / 60f, seed, _dataFolder);
        Field = PlayField.Compose();
        Field.Pilot.Enabled = true;

        // Spawn interval by level: the travel time at that level's speed, shared by 60 platforms.
        var interval = new AnimationCurve();
        foreach (var level in new[] { 0f, 50f, 100f, 200f })
        {
            interval.AddKey(new Keyframe(level, Travel / (TargetPlatforms * PlayField.Speed.Evaluate(level))));
        }

        Field.Scene.intervalMin = interval;
        Field.Scene.intervalMax = interval;

        foreach (var message in typeof(Messages).GetNestedTypes().Where(t => typeof(IMessage).IsAssignableFrom(t)))
        {
            MessageSystem.AddListener(message, _ => MessagesSent++);
        }

        MessageSystem.AddListener<Messages.GameOver>(_ => _over = true);
        Messages.StartGame.Send();
    }

    public HeadlessHost Host { get; }

    public PlayField Field { get; }

    /// <summary>Game messages sent since the start, the benchmark's own restarts included.</summary>
    public long MessagesSent { get; private set; }

    public int GamesStarted { get; private set; } = 1;

    public int LivePlatforms => Field.Scene.LiveObjects.Count(o => o.GetComponent<BasePlatform>() is not null);

    /// <summary>Runs one frame, and starts the next game after it when this one is over.</summary>
    public void Frame()
    {
        Host.Step();
        if (_over)
        {
            _over = false;
            GamesStarted++;
            Messages.ResetScene.Send();
            Messages.StartGame.Send();
        }
    }

    /// <summary>Runs frames until the field holds its 60 platforms (and the pools their objects).</summary>
    public void WarmUp()
    {
        for (var i = 0; i < 60 * 30; i++)
        {
            Frame();
        }
    }

    /// <summary>The bodies of the physics world, enabled or not, counted by kind: for the baseline to match.</summary>
    public static IEnumerable<nkast.Aether.Physics2D.Dynamics.Body> Bodies() => PhysicsWorld.Instance.World.BodyList;

    public static string DescribeBodies()
    {
        var bodies = Bodies().Where(b => b.Enabled).ToArray();
        return $"{bodies.Length} enabled bodies ({bodies.Count(b => b.BodyType == AetherBodyType.Kinematic)} kinematic, "
            + $"{bodies.Count(b => b.BodyType == AetherBodyType.Dynamic)} dynamic, {bodies.Count(b => b.BodyType == AetherBodyType.Static)} static), "
            + $"{bodies.Sum(b => b.FixtureList.Count)} fixtures ({bodies.Sum(b => b.FixtureList.Count(f => f.IsSensor))} sensors)";
    }

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_dataFolder, recursive: true);
    }
}
