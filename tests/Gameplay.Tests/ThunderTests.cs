using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Rendering;
using Stormdrop.Gameplay.Background;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class ThunderTests() : GameplayTest(seed: 4)
{
    [Fact]
    public void A_hero_riding_the_first_platform_into_the_thunder_is_struck_in_sight_above_every_cloud()
    {
        MessageRecorder? journal = null;
        var field = GameSeries.Begin(4, prepare: _ => journal = new MessageRecorder());
        var hero = field.Player.Transform;
        var first = field.First.Transform;

        // Stay on the first platform: run back toward its middle whenever the hero drifts past it.
        Host.StepUntil(() =>
        {
            Host.Input = hero.Position.X > first.Position.X + 0.05f ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
            return journal!.Lines.Contains("Dead Thunder");
        }, maxFrames: 60 * 20);

        Assert.Equal(["SyncLevelNumber 1"], journal!.Of("SyncLevelNumber"));
        Assert.True(field.First.GameObject.ActiveSelf, "the first platform carried the hero all the way");

        // The dying hero is drawn over the sky, the strike between them, its bolt ending at the hero.
        var heroOrder = field.Player.GetComponent<SpriteRenderer>()!.SortingOrder;
        var strike = EngineObject.FindFirstObjectByType<ThunderStrike>()!;
        var strikeOrder = strike.GetComponent<SpriteRenderer>()!.SortingOrder;
        var skyRenderers = new List<SpriteRenderer>();
        field.Sky.GameObject.GetComponentsInChildren(skyRenderers);
        var skyOrders = skyRenderers.Select(r => r.SortingOrder).ToArray();
        Assert.True(strikeOrder < heroOrder && skyOrders.All(o => o < strikeOrder), $"hero {heroOrder}, strike {strikeOrder}, sky {string.Join(",", skyOrders)}");
        Assert.Equal(hero.Position + ThunderStrike.BoltTipOffset, strike.Transform.Position);
        Host.Step();
        Assert.True(strike.GetComponent<Animator>()!.IsInState("Flash"));

        // The whole view lights up too, wherever the hero was: at the top edge the bolt is above the view.
        Assert.True(strike.screenFlash!.IsInState("Flash"));
        Assert.Equal(System.Numerics.Vector3.Zero, strike.screenFlash.Transform.Position);
        Assert.True(strike.screenFlash.GetComponent<SpriteRenderer>()!.SortingOrder is var order && order < heroOrder && skyOrders.All(o => o < order));
    }
}
