/*
 * Drives SceneController through spawning, pooling, pickup rolls, death, reset, music pitch and
 * the angel on a field from TestField. A test either sets curLevelNumber and calls CreatePlatform
 * directly, or sends game messages and steps the headless host so that time passes. The count
 * stands at 2 before a game, so the first spawned platform carries 3. Results are read from
 * LiveObjects and from the pools' counters, which tell new instances from reused ones.
 */
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Gameplay.Pickups;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class SceneControllerTests : GameplayTest
{
    [Fact]
    public void The_first_step_of_a_game_spawns_level_three_at_the_bottom_and_then_one_per_interval()
    {
        var field = TestField.Build(speed: 0);
        Assert.Same(field.Scene, SceneController.Instance);
        Messages.StartGame.Send();

        Host.Step(2);
        // The first platform belongs to the field and is not a live object, so the single entry is
        // the spawned one.
        var first = Assert.Single(field.Scene.LiveObjects);
        Assert.Equal(3, first.GetComponent<BasePlatform>()!.levelNumber);
        Assert.Equal(3, field.Scene.curLevelNumber);
        // This is 0.1 under the Bottom marker at -3.2, and the X range below is that of the Left
        // and Right markers.
        Assert.Equal(-3.3f, first.Transform.Position.Y, 0.0001f);
        Assert.InRange(first.Transform.Position.X, -1.74f, 1.74f);

        // With an interval of one second, three more spawns fall within 3.1 seconds; the extra 0.1
        // keeps the third clear of the edge.
        Host.StepSeconds(3.1f);
        Assert.Equal([3, 4, 5, 6], field.Scene.LiveObjects.Select(o => o.GetComponent<BasePlatform>()!.levelNumber));
        Assert.Equal(1, field.Scene.PoolOf(field.Templates["Normal"])!.CountAll - 3);
    }

    [Theory]
    [InlineData(49, "Level50", 50)]
    [InlineData(99, "Level100", 100)]
    public void The_milestones_take_their_template_at_the_centre_lower_down_without_drawing(int before, string template, int number)
    {
        var field = TestField.Build();
        // CreatePlatform raises the number before it chooses, so 49 leads to platform 50.
        field.Scene.curLevelNumber = before;

        GameRandom.Seed(5);
        field.Scene.CreatePlatform();
        // Taken after the spawn, this must equal the first number of seed 5 drawn below; a draw
        // for the kind or the position would make them differ.
        var next = GameRandom.Range(0, int.MaxValue);
        GameRandom.Seed(5);

        var spawned = Assert.Single(field.Scene.LiveObjects);
        Assert.Equal(number, spawned.GetComponent<BasePlatform>()!.levelNumber);
        Assert.Equal(System.Numerics.Vector3.UnitY * -3.7f, spawned.Transform.Position);
        Assert.Equal(1, field.Scene.PoolOf(field.Templates[template])!.CountAll);
        Assert.Equal(GameRandom.Range(0, int.MaxValue), next);
    }

    [Theory]
    [InlineData(149)]
    [InlineData(199)]
    public void Later_round_numbers_get_an_ordinary_kind(int before)
    {
        var field = TestField.Build();
        field.Scene.curLevelNumber = before;

        field.Scene.CreatePlatform();

        // A template has no pool until it is first spawned, so a pool here shows that the ordinary
        // kind was chosen.
        Assert.NotNull(field.Scene.PoolOf(field.Templates["Normal"]));
        Assert.NotEqual(-3.7f, field.Scene.LiveObjects[0].Transform.Position.Y);
    }

    [Fact]
    public void Kinds_are_drawn_by_their_weight_at_the_number_the_platform_will_carry()
    {
        // Traps weigh nothing up to level number 10 and as much as normal platforms from 11 on.
        var trapWeight = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(10.5f, 1));
        // Build gives each kind a constant curve; configure then replaces the second entry, the
        // trap's, before the field is activated. The infinite tangent holds the curve at 0 until
        // the key at 10.5, where it steps to 1.
        var field = TestField.Build(
            new Dictionary<string, float> { ["Normal"] = 1, ["Trap"] = 1 },
            configure: f => f.Scene.allPlatforms[1].probability = trapWeight);

        // Counting from 2, these eight platforms carry 3 to 10, where the trap's weight is 0.
        for (var i = 0; i < 8; i++)
        {
            field.Scene.CreatePlatform();
        }

        Assert.Null(field.Scene.PoolOf(field.Templates["Trap"]));
        // These carry 11 to 50. The last is a milestone, which leaves 39 even draws between normal
        // and trap, so a run without a trap is next to impossible.
        for (var i = 0; i < 40; i++)
        {
            field.Scene.CreatePlatform();
        }

        Assert.NotNull(field.Scene.PoolOf(field.Templates["Trap"]));
        Assert.All(field.Scene.LiveObjects.Where(o => o.GetComponent<TrapPlatform>() is not null), o => Assert.True(o.GetComponent<BasePlatform>()!.levelNumber >= 11));
    }

    [Fact]
    public void A_death_stops_spawning_and_rising_but_keeps_the_speed()
    {
        var field = TestField.Build(speed: 2);
        field.StartAndLand(Host);
        Host.StepSeconds(1.5f);
        var live = field.Scene.LiveObjects.ToArray();
        var level = field.Scene.curLevelNumber;

        Messages.Dead.Send(Messages.Dead.Reason.Thunder);
        // Heights are taken after the message, so the comparison below covers only the time after
        // the death.
        var heights = live.Select(o => o.Transform.Position.Y).ToArray();
        Host.StepSeconds(3);

        Assert.False(field.Scene.isRunning);
        Assert.Equal(level, field.Scene.curLevelNumber);
        // The speed is still 2, so it is the cleared isRunning, not a zero speed, that goes with
        // the platforms standing still.
        Assert.Equal(2, field.Scene.platformSpeed);
        Assert.Equal(heights, live.Select(o => o.Transform.Position.Y));
        Assert.False(field.First.IsRising);
    }

    [Fact]
    public void A_reset_in_the_middle_of_a_game_returns_every_live_object_and_the_first_platform()
    {
        var field = TestField.Build(speed: 0.5f);
        var restingPlace = field.First.Transform.Position;
        field.StartAndLand(Host);
        Host.StepSeconds(3.1f);
        // Taken by hand, because a pickup roll rarely gives one; with platforms 3 to 6 it makes
        // the five live objects expected below.
        field.Scene.HeartPool!.Get();
        var live = field.Scene.LiveObjects.ToArray();
        Assert.Equal(5, live.Length);

        Messages.ResetScene.Send();

        Assert.Empty(field.Scene.LiveObjects);
        Assert.All(live, o => Assert.False(o.ActiveSelf));
        Assert.Equal(4, field.Scene.PoolOf(field.Templates["Normal"])!.CountInactive);
        Assert.Equal(1, field.Scene.HeartPool.CountInactive);
        // Back to 2, so that the next spawn carries 3 again.
        Assert.Equal(2, field.Scene.curLevelNumber);
        Assert.Equal(restingPlace, field.First.Transform.Position);
        Assert.True(field.First.GameObject.ActiveSelf);
        Assert.False(field.First.IsRising);

        // A second reset, with nothing live, must leave the number as it is.
        Messages.ResetScene.Send();
        Assert.Equal(2, field.Scene.curLevelNumber);
    }

    [Fact]
    public void The_next_game_after_a_reset_reuses_the_pooled_platforms_and_numbers_from_three()
    {
        var field = TestField.Build(speed: 0.5f);
        field.StartAndLand(Host);
        Host.StepSeconds(2.1f);
        Messages.Dead.Send(Messages.Dead.Reason.HP);
        Messages.ResetScene.Send();
        // The first game runs a second longer than the next one, so its pool already holds enough
        // platforms and the total must not grow.
        var created = field.Scene.PoolOf(field.Templates["Normal"])!.CountAll;

        field.StartAndLand(Host);
        Host.StepSeconds(1.1f);

        Assert.Equal(created, field.Scene.PoolOf(field.Templates["Normal"])!.CountAll);
        Assert.Equal(3, field.Scene.LiveObjects[0].GetComponent<BasePlatform>()!.levelNumber);
    }

    [Fact]
    public void One_pickup_roll_in_twenty_spawns_something_and_seven_in_ten_of_those_are_hearts()
    {
        // An interval of 0.05 s is three frames, and at speed 60 a platform rises one unit per
        // frame, so objects cross the field in a few frames.
        var field = TestField.Build(speed: 60, interval: 0.05f);
        Messages.StartGame.Send();
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        int hearts = 0, gems = 0;
        for (var step = 0; step < 24000; step++)
        {
            Host.Step();
            var now = field.Scene.LiveObjects.Where(o => o.GetComponent<baseItem>() is not null).ToHashSet(ReferenceEqualityComparer.Instance);
            foreach (var item in now.Cast<GameObject>().Where(o => !seen.Contains(o)))
            {
                if (item.GetComponent<HeartItem>() is not null)
                {
                    hearts++;
                }
                else
                {
                    gems++;
                }
            }

            // Replaced, not added to: a pooled pickup that left and comes back later counts as a
            // new one.
            seen = [.. now.Cast<GameObject>()];
        }

        // 24000 frames at 60 per second are 400 s, 8000 intervals: about 400 pickups, 280 of them hearts.
        Assert.InRange(hearts + gems, 320, 480);
        // With 400 pickups the share has a standard deviation of about 0.023, so the margin of
        // 0.08 is over three of them; the 80 allowed on the count is about four of its own.
        Assert.InRange(hearts / (float)(hearts + gems), 0.62f, 0.78f);
    }

    [Fact]
    public void A_pickup_roll_left_pending_by_a_death_is_made_in_the_next_game()
    {
        var field = TestField.Build(speed: 0);
        Messages.StartGame.Send();
        Host.Step(2);
        Assert.True(field.Scene.ItemRollPending);

        Messages.Dead.Send(Messages.Dead.Reason.HP);
        // Time that passes after the death must not make the roll.
        Host.StepSeconds(2);
        Assert.True(field.Scene.ItemRollPending);

        Messages.ResetScene.Send();
        Messages.StartGame.Send();
        // Shorter than the one-second interval, so the roll is made before the new game's second
        // spawn.
        Host.StepSeconds(0.6f);
        Assert.False(field.Scene.ItemRollPending);
    }

    [Theory]
    [InlineData(2, 1.01f)]
    [InlineData(20, 1.1f)]
    [InlineData(100, 1.5f)]
    [InlineData(150, 1.5f)]
    public void The_music_pitch_follows_the_level_number_up_to_one_and_a_half(int level, float pitch)
    {
        var field = TestField.Build();
        // The expected pitch is 1 + level / 200, capped at 1.5: level 20 gives 1.1, 100 gives
        // exactly 1.5, and 150 would give 1.75 without the cap.
        field.Scene.curLevelNumber = level;

        // Leaves the pitch time to settle before it is compared.
        Host.StepSeconds(15);

        Assert.Equal(pitch, field.Scene.bgSource!.Pitch, 0.001f);
    }

    [Fact]
    public void The_angel_plays_and_the_game_is_over_two_seconds_later()
    {
        var field = TestField.Build(configure: f => f.Scene.angel!.Controller = Art.Controller("Show", "Hidden", "Show"));
        Host.Step();
        var sent = new MessageRecorder();

        Messages.ShowAngel.Send();
        Host.Step();
        Assert.True(field.Scene.angel!.IsInState("Show"));
        // One step and 1.9 s stay just under the two seconds; the 0.2 s that follow go past them.
        Host.StepSeconds(1.9f);
        Assert.Empty(sent.Of("GameOver"));
        Host.StepSeconds(0.2f);

        Assert.Equal(["ShowAngel", "GameOver"], sent.Lines);
    }
}
