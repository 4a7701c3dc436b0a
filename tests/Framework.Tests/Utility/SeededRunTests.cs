/*
 * Plays a small physics scene from a seed and turns its end state into text, which the tests
 * compare between runs or, hashed, with a stored value. Run builds the tray, the bodies and the
 * optional particle effect, steps the host and returns an EndState with the gameplay and effect
 * halves kept apart. The halves are separate so that a test can show that effects draw from their
 * own random stream without touching the gameplay one. The order of draws is part of the result:
 * adding, removing or moving one GameRandom call changes what follows it.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Logging;
using Stormdrop.Engine.Physics;
using TamselFramework.Runtime.Utility;

namespace TamselFramework.Tests.Utility;

/// <summary>
/// A seeded run of bodies falling into a tray, pushed every physics step by weighted and plain
/// random draws, with a particle effect on screen: everything a run draws comes from its seed.
/// </summary>
public sealed class SeededRunTests
{
    // The end state of Run(Seed). It changes when the physics library, the engine's stepping or
    // random draws, or the platform's float arithmetic change what a seeded run does.
    private const string StoredHash = "2C21CF048FEE484A";
    private const int Seed = 20240611;

    [Fact]
    public void A_seeded_run_ends_in_the_stored_state()
    {
        // Both halves go into the hash, so a change to the particles alone also fails this test.
        var end = Run(Seed);
        var hash = Hash(end.Gameplay + end.Effects);

        Assert.True(
            hash == StoredHash,
            $"""
            The seeded run ended in a state with hash {hash}; the stored hash is {StoredHash}.
            A physics library upgrade, a change to the engine's stepping or random draws, or another
            platform changed what a seeded run does, so replays and recorded runs no longer match.
            If that change is intended, check the end state below and set StoredHash in {nameof(SeededRunTests)} to {hash}.
            {end.Gameplay}{end.Effects}
            """);
    }

    [Fact]
    public void The_same_seed_repeats_a_run_exactly_and_another_seed_does_not()
    {
        var first = Run(Seed);
        var second = Run(Seed);
        var other = Run(Seed + 1);

        // EndState is a record of two strings, so this compares the full text of both halves and
        // not references.
        Assert.Equal(first, second);
        Assert.NotEqual(first.Gameplay, other.Gameplay);
        Assert.NotEqual(first.Effects, other.Effects);
    }

    [Fact]
    public void Particle_effects_do_not_shift_the_gameplay_draws()
    {
        var withEffects = Run(Seed);
        var without = Run(Seed, particles: false);

        // The effect halves differ by construction, since a run without particles writes no
        // particle line, so the gameplay halves alone are compared.
        Assert.Equal(withEffects.Gameplay, without.Gameplay);
    }

    /// <summary>
    /// Steps one scene to its end and describes it as text. The host is created before the first
    /// draw because it takes the seed, and both it and the log sink are disposed on return, so runs
    /// made one after another in a test start fresh.
    /// </summary>
    private static EndState Run(int seed, bool particles = true)
    {
        using var log = CaptureLogSink.Attach();
        using var host = new HeadlessHost(frameTime: 1f / 60, seed: seed);

        var tray = new GameObject("Tray");
        // Four points make an open-topped tray 6 wide and 5 high: left wall, floor, right wall.
        tray.AddComponent<EdgeCollider>().SetPoints([new(-3, 5), new(-3, 0), new(3, 0), new(3, 5)]);
        var block = new GameObject("Block");
        block.Transform.Position = new Vector3(0.5f, 0.5f, 0);
        block.AddComponent<BoxCollider>().Size = new Vector2(1, 1);

        // One selector is shared by the six bodies, so a weight changed by one Jostle is what the
        // next one finds. The starting weights sum to 4.5.
        var pushes = new RandomSelector<Vector2>();
        pushes.Add(-Vector2.UnitX, 1);
        pushes.Add(Vector2.UnitX, 1);
        pushes.Add(Vector2.UnitY, 0.5f);
        pushes.Add(Vector2.Zero, 2);

        var bodies = new List<RigidBody>();
        for (var i = 0; i < 6; i++)
        {
            var body = new GameObject($"Body {i}");
            // These draws come from the seeded gameplay stream in a fixed order, x, y, then
            // rotation for each body, so the seed also decides the starting layout.
            body.Transform.Position = new Vector3(GameRandom.Range(-2.5f, 2.5f), GameRandom.Range(1.5f, 4.5f), 0);
            body.Transform.Rotation = GameRandom.Range(0f, 90f);
            bodies.Add(body.AddComponent<RigidBody>());
            // Bodies 0, 2 and 4 are boxes and 1, 3 and 5 are circles, so both collider shapes take
            // part in the result.
            if (i % 2 == 0)
            {
                body.AddComponent<BoxCollider>().Size = new Vector2(0.4f, 0.3f);
            }
            else
            {
                body.AddComponent<CircleCollider>().Radius = 0.2f;
            }

            body.AddComponent<Jostle>().Pushes = pushes;
        }

        ParticleSystem? sparks = null;
        if (particles)
        {
            var emitter = new GameObject("Sparks");
            emitter.Transform.Position = new Vector3(0, 3, 0);
            sparks = emitter.AddComponent<ParticleSystem>();
            sparks.EmissionRate = 90;
            sparks.Lifetime = 0.5f;
            sparks.Spread = 45;
            sparks.EmitterSize = new Vector2(2, 0.5f);
            sparks.Play();
        }

        // 300 frames of 1/60 s make five seconds, ten times a spark's lifetime, so particles have
        // expired and been replaced by the end.
        host.Step(300);

        var gameplay = new StringBuilder();
        foreach (var body in bodies)
        {
            // The invariant culture keeps the decimal separators the same on every machine; a
            // local format would change the text and with it the hash.
            gameplay.Append(CultureInfo.InvariantCulture, $"{body.GameObject.Name}: position {body.Position} rotation {body.Transform.Rotation} ");
            gameplay.Append(CultureInfo.InvariantCulture, $"velocity {body.Velocity} spin {body.AngularVelocity}\n");
        }

        // The next draws show how far the gameplay stream has advanced, so a run that drew once
        // more or once less differs here even if its bodies ended alike.
        gameplay.Append(CultureInfo.InvariantCulture, $"next draws {GameRandom.NextDouble()} {GameRandom.Range(0, 1000)} {pushes.Cast()}\n");
        var effects = new StringBuilder();
        if (sparks is not null)
        {
            effects.Append(CultureInfo.InvariantCulture, $"{sparks.ParticleCount} particles:");
            foreach (var spark in sparks.Particles)
            {
                effects.Append(CultureInfo.InvariantCulture, $" {spark.Position}");
            }

            effects.Append('\n');
        }

        // Written with or without particles: it exposes the position of the effects stream as the
        // line above does for gameplay.
        effects.Append(CultureInfo.InvariantCulture, $"next effect draw {GameRandom.Effects.Range(0f, 1f)}\n");
        Assert.Empty(log.Of(LogLevel.Error));
        return new EndState(gameplay.ToString(), effects.ToString());
    }

    /// <summary>
    /// Keeps the first 16 hex digits, which are 8 bytes of the digest and the length of StoredHash.
    /// </summary>
    private static string Hash(string state) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(state)))[..16];

    private sealed record EndState(string Gameplay, string Effects);

    /// <summary>Each physics step pushes its body one of the weighted ways with a random strength, now and then hard.</summary>
    private sealed class Jostle : Component
    {
        public RandomSelector<Vector2> Pushes { get; set; } = null!;

        protected override void FixedUpdate()
        {
            // Redraws the weight of standing still on each step, so the four weights sum to
            // between 3 and 5.5 and the odds of the other ways shift with it.
            Pushes.Change(Vector2.Zero, GameRandom.Range(0.5f, 3f));
            // The strength is drawn even when the cast gives the zero vector, so the number of
            // strength draws does not depend on the way chosen.
            var push = Pushes.Cast() * GameRandom.Range(0f, 4f);
            // About three steps in a hundred add an upward push of 40, ten times the upper bound
            // of the ordinary strength.
            if (GameRandom.Range(0, 100) < 3)
            {
                push += Vector2.UnitY * 40;
            }

            GetComponent<RigidBody>()!.AddForce(push);
        }
    }
}
