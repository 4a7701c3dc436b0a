/*
 * Checks what each kind of platform does when the hero lands on it, and how platforms rise, leave
 * the field and return to their pools. Only builds a field that spawns a single kind, LandOn
 * brings the hero down on a new platform and leaves just that landing's messages in the recorder,
 * and TakeAll empties a pool back into the field. Most tests use speed 0, so that positions change
 * through the platform's own behaviour and not through scrolling. Platform state that outlives a
 * use, such as a pending crumble or a changed body type, has to be undone when a pooled platform
 * is taken again, and several tests check that.
 */
using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Preferences;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Player;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class PlatformTests : GameplayTest
{
    /// <summary>
    /// A single weight means every spawn is of this kind, whatever the random draw.
    /// </summary>
    private static Dictionary<string, float> Only(string kind) => new() { [kind] = 1 };

    /// <summary>
    /// Spawns a platform under the hero and steps until the hero's landing reports that platform's
    /// number. The hero must be in play already. The recorder is cleared after the spawn and before
    /// the wait, so an older report cannot end it, and the caller can compare the whole list.
    /// </summary>
    private GameObject LandOn(TestField field, MessageRecorder sent)
    {
        var platform = field.SpawnUnderHero();
        var number = platform.GetComponent<BasePlatform>()!.levelNumber;
        sent.Clear();
        Host.StepUntil(() => sent.Lines.Contains($"SyncLevelNumber {number}"), maxFrames: 120);
        return platform;
    }

    /// <summary>
    /// Creates as many platforms as asked. On a field of one kind, passing the pool's inactive
    /// count brings out every pooled object, so a given platform is among them whatever order the
    /// pool hands them out in.
    /// </summary>
    private static void TakeAll(TestField field, int count)
    {
        for (var i = 0; i < count; i++)
        {
            field.Scene.CreatePlatform();
        }
    }

    [Fact]
    public void A_normal_platform_reports_its_number_then_heals_which_the_hero_ignores_at_full_health()
    {
        var field = TestField.Build(speed: 0);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        LandOn(field, sent);

        // There is no SyncHP line after the heal, because a hero at 100 of 100 ignores it.
        Assert.Equal(["SyncLevelNumber 4", "RecoverHP 1"], sent.Lines);
    }

    [Fact]
    public void A_trap_reports_its_number_then_deals_its_damage()
    {
        var field = TestField.Build(Only("Trap"), speed: 0);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        LandOn(field, sent);

        Assert.Equal(["SyncLevelNumber 4", "Damage 20", "SyncHP 80/100"], sent.Lines);
    }

    [Fact]
    public void A_spring_heals_then_plays_and_throws_the_hero_up_on_every_landing()
    {
        // The controller goes on the template, so the clones spawned from it carry it too.
        var field = TestField.Build(Only("Spring"), speed: 0, configure: f =>
            f.Templates["Spring"].GetComponent<Animator>()!.Controller = Art.Controller("Bounce", "Idle", "Bounce"));
        field.StartAndLand(Host);
        // Stops the hero's run, so that it comes straight down on the same spring again.
        field.Player.GetComponent<PlayerMovement>()!.velocity = 0;
        // Below the maximum so that the heals show: 50 becomes 51 on the first landing and 52 on
        // the second.
        field.Player.hp = 50;
        var sent = new MessageRecorder();

        var spring = LandOn(field, sent);
        Assert.Equal(["SyncLevelNumber 4", "RecoverHP 1", "SyncHP 51/100"], sent.Lines);
        Assert.True(field.Player.GetComponent<RigidBody>()!.Velocity.Y > 4, "thrown up");
        // The animator takes up the new state when it is next stepped, not at the moment of the
        // landing.
        Host.Step();
        Assert.True(spring.GetComponent<Animator>()!.IsInState("Bounce"));

        sent.Clear();
        Host.StepUntil(() => sent.Lines.Contains("SyncLevelNumber 4"), maxFrames: 600);
        Assert.Equal(["SyncLevelNumber 4", "RecoverHP 1", "SyncHP 52/100"], sent.Lines);

        // Init is what makes a reused spring idle again; without it the platform would come back
        // in its bounced state.
        spring.GetComponent<SpringPlatform>()!.Init();
        Host.Step();
        Assert.True(spring.GetComponent<Animator>()!.IsInState("Idle"));
    }

    [Fact]
    public void A_falling_platform_kicks_up_once_then_falls_and_a_recycled_one_stands_still_again()
    {
        var field = TestField.Build(Only("Fall"), speed: 0);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        var platform = LandOn(field, sent);
        var fall = platform.GetComponent<FallPlatform>()!;
        var body = platform.GetComponent<RigidBody>()!;
        Assert.Equal(["SyncLevelNumber 4", "RecoverHP 1"], sent.Lines);
        Assert.False(fall.IsRising);
        Assert.Equal(RigidBodyType.Dynamic, body.BodyType);
        // The landing turns the kinematic body dynamic and gives it a small upward speed, so it
        // hops before gravity wins.
        Assert.InRange(body.Velocity.Y, 0.3f, 0.7f);

        Host.StepSeconds(1);
        Assert.True(body.Velocity.Y < -1, "falling");
        Assert.Contains(platform, field.Scene.LiveObjects);

        // Stands in for the pool taking the platform out again: rising is switched back on and the
        // body is kinematic. As the field's speed is 0, a rising platform keeps its exact
        // position, so any leftover fall would show.
        fall.Init();
        var at = platform.Transform.Position;
        Host.StepSeconds(0.5f);
        Assert.True(fall.IsRising);
        Assert.Equal(RigidBodyType.Kinematic, body.BodyType);
        Assert.Equal(at, platform.Transform.Position);
    }

    [Fact]
    public void A_crumbling_platform_plays_and_goes_back_to_its_pool_its_lifetime_after_the_contact()
    {
        var field = TestField.Build(Only("Crush"), speed: 0, interval: 100, configure: f =>
            f.Templates["Crush"].GetComponent<Animator>()!.Controller = Art.Controller("Crumble", "Idle", "Crumble"));
        field.StartAndLand(Host);
        var sent = new MessageRecorder();

        var platform = LandOn(field, sent);
        var crush = platform.GetComponent<CrushPlatform>()!;
        Assert.Equal(["SyncLevelNumber 4", "RecoverHP 1"], sent.Lines);
        Assert.True(crush.IsCrumblePending);
        Host.Step();
        Assert.True(platform.GetComponent<Animator>()!.IsInState("Crumble"));

        // Brackets the lifetime: still there 0.5 s after the contact, gone by 0.65 s.
        Host.StepSeconds(0.5f);
        Assert.True(platform.ActiveSelf);
        Host.StepSeconds(0.15f);
        Assert.False(platform.ActiveSelf);
        Assert.DoesNotContain(platform, field.Scene.LiveObjects);
        var pool = field.Scene.PoolOf(field.Templates["Crush"])!;
        Assert.Equal(1, pool.CountInactive);

        // A bounce on landing may have started a second crumble; it must not release the object again.
        Host.StepSeconds(1);
        Assert.Equal(1, pool.CountInactive);
    }

    [Fact]
    public void A_crumble_that_fires_after_the_platform_went_back_releases_nothing_and_touches_no_other_timer()
    {
        var field = TestField.Build(Only("Crush"), speed: 0, interval: 100);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();
        var platform = LandOn(field, sent);
        var crush = platform.GetComponent<CrushPlatform>()!;
        var pool = field.Scene.PoolOf(field.Templates["Crush"])!;

        // Sends the platform back to its pool while its crumble timer is still running.
        Messages.ResetScene.Send();
        var kept = pool.CountInactive;
        // Long enough for the old timer to run out; the unchanged count shows that it released
        // nothing a second time.
        Host.StepSeconds(1);
        Assert.Equal(kept, pool.CountInactive);
        Assert.False(platform.ActiveSelf);

        // The fired timer's object is back in the container's pool and now runs the game-over countdown;
        // taking the platform out again must leave that countdown alone.
        Messages.ShowAngel.Send();
        TakeAll(field, kept);
        Assert.Contains(platform, field.Scene.LiveObjects);
        Assert.False(crush.IsCrumblePending);
        sent.Clear();
        // Just over the two seconds of the game-over countdown, so the message must have arrived
        // if the countdown was left alone.
        Host.StepSeconds(2.1f);
        Assert.Contains("GameOver", sent.Lines);
        Assert.True(platform.ActiveSelf);
    }

    [Fact]
    public void A_crumbling_platform_taken_again_while_its_crumble_is_pending_starts_afresh()
    {
        var field = TestField.Build(Only("Crush"), speed: 0, interval: 100);
        field.StartAndLand(Host);
        var sent = new MessageRecorder();
        var platform = LandOn(field, sent);
        var crush = platform.GetComponent<CrushPlatform>()!;
        Messages.ResetScene.Send();

        // Taken out at once, with no frame in between, so the first crumble has not fired yet.
        TakeAll(field, field.Scene.PoolOf(field.Templates["Crush"])!.CountInactive);
        Assert.Contains(platform, field.Scene.LiveObjects);
        Assert.False(crush.IsCrumblePending);
        // Longer than the lifetime: a timer surviving from the earlier use would have removed the
        // platform by now.
        Host.StepSeconds(1);

        Assert.True(platform.ActiveSelf);
        Assert.Contains(platform, field.Scene.LiveObjects);
    }

    /// <summary>
    /// The two draws sit on either side of the limit: 50 still runs forward at 10, 51 runs at -10
    /// with the sprite mirrored.
    /// </summary>
    [Theory]
    [InlineData(50, false)]
    [InlineData(51, true)]
    public void A_conveyor_runs_reversed_and_mirrored_only_above_fifty(int draw, bool reversed)
    {
        var field = TestField.Build(Only("Conveyor"));
        // Searches for a seed whose first draw from 0 to 99 is the wanted number. This relies on
        // Init making that same draw before any other.
        var seed = Enumerable.Range(0, 100_000).First(s =>
        {
            GameRandom.Seed(s);
            return GameRandom.Range(0, 100) == draw;
        });
        var conveyor = EngineObject.Instantiate(field.Templates["Conveyor"]);

        // Seeded again because the search has used up the draw; it comes after the cloning so that
        // nothing else draws in between.
        GameRandom.Seed(seed);
        conveyor.GetComponent<ConveyorPlatform>()!.Init();

        Assert.Equal(reversed ? -10 : 10, conveyor.GetComponent<SurfaceEffector>()!.Speed);
        Assert.Equal(reversed, conveyor.GetComponent<SpriteRenderer>()!.FlipX);
    }

    [Fact]
    public void Platforms_rise_only_while_a_game_runs_and_leave_past_the_top_border_even_after_a_death()
    {
        var field = TestField.Build(speed: 1.5f);
        field.Scene.CreatePlatform();
        var platform = field.Scene.LiveObjects[0];
        var start = platform.Transform.Position.Y;
        Host.StepSeconds(1);
        // Compared without a tolerance: before the start message the platform must not move at
        // all.
        Assert.Equal(start, platform.Transform.Position.Y);

        Messages.StartGame.Send();
        Host.StepSeconds(1);
        Assert.Equal(start + 1.5f, platform.Transform.Position.Y, 0.05f);

        Messages.Dead.Send(Messages.Dead.Reason.HP);
        // Just under the height where platforms leave. Still rising at 1.5, it would gain 0.75 in
        // half a second and be gone, so its survival shows that the death stopped the rise.
        platform.Transform.Position = new Vector3(0, 3.69f, 0);
        Host.StepSeconds(0.5f);
        Assert.True(platform.ActiveSelf);
        // Just over that height, so the platform leaves although no game is running.
        platform.Transform.Position = new Vector3(0, 3.71f, 0);
        Host.Step(2);
        Assert.False(platform.ActiveSelf);
        Assert.DoesNotContain(platform, field.Scene.LiveObjects);
    }

    [Fact]
    public void A_platform_without_a_pool_is_destroyed_when_it_leaves_the_field()
    {
        var field = TestField.Build();
        // Cloned straight from the template and not through the scene, so no pool owns it.
        var loose = EngineObject.Instantiate(field.Templates["Normal"]);
        loose.Transform.Position = new Vector3(0, 4, 0);

        Host.Step(2);

        // The variable still holds a reference, so this relies on the engine object's own
        // equality, which treats a destroyed object as null. Assert.Null would look at the
        // reference and fail.
        Assert.True(loose == null);
    }

    /// <summary>
    /// The scores sit on the edges of the ranges: up to 49 the normal look, from 50 the second and
    /// from 100 the third. The collider follows the look, so 0.34 means an edge from -0.34 to 0.34.
    /// </summary>
    [Theory]
    [InlineData(0, "normal", 0.34f)]
    [InlineData(49, "normal", 0.34f)]
    [InlineData(50, "Level50", 0.6f)]
    [InlineData(99, "Level50", 0.6f)]
    [InlineData(100, "Level100", 0.6f)]
    public void The_first_platform_looks_by_the_best_score(int best, string look, float halfWidth)
    {
        // Must be stored before the field is built, since the first platform picks its look from
        // it while being set up.
        PreferenceStore.SetInt("HistoryScore", best);
        var sprites = new Dictionary<string, Sprite>
        {
            ["normal"] = Sprite.FromTexture(Texture.Solid("normal", 2, 2, Color.White)),
            ["Level50"] = Sprite.FromTexture(Texture.Solid("Level50", 2, 2, Color.White)),
            ["Level100"] = Sprite.FromTexture(Texture.Solid("Level100", 2, 2, Color.White)),
        };
        var field = TestField.Build(configure: f =>
        {
            f.First.normal = sprites["normal"];
            f.First.Level50 = sprites["Level50"];
            f.First.Level100 = sprites["Level100"];
        });

        Assert.Same(sprites[look], field.First.sprite!.Sprite);
        Assert.Equal([new Vector2(-halfWidth, 0), new Vector2(halfWidth, 0)], field.First.collider!.Points);
    }

    [Fact]
    public void The_first_platform_rises_slowly_after_the_landing_reports_one_each_time_and_leaves_past_the_top()
    {
        var field = TestField.Build(speed: 0);
        // Attached before the landing, so that the first report counts towards the two expected
        // below.
        var sent = new MessageRecorder();
        field.StartAndLand(Host);
        field.Player.GetComponent<PlayerMovement>()!.velocity = 0;
        Assert.Equal(Vector3.Zero, field.First.Transform.Position with { Y = 0 });
        var y = field.First.Transform.Position.Y;

        Host.StepSeconds(1);
        // The field's speed is 0, so this half unit per second is the first platform's own.
        Assert.Equal(y + 0.5f, field.First.Transform.Position.Y, 0.03f);
        // A short hop with no sideways run, so the hero lands on the same platform and it reports
        // a second time.
        field.Player.GetComponent<RigidBody>()!.AddForce(Vector2.UnitY * 2, ForceMode.Impulse);
        Host.StepSeconds(2.5f);
        Assert.Equal(2, sent.Of("SyncLevelNumber 1").Length);

        field.First.Transform.Position = new Vector3(0, 3.71f, 0);
        Host.Step(2);
        Assert.False(field.First.GameObject.ActiveSelf);
    }
}
