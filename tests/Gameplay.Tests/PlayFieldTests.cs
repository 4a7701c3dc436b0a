/*
 * Checks the real composed field, not the small test field: its layers, borders, spawn weights and
 * templates. One test plays it from start to game over with no input, and the others read its
 * settings or clone its templates. The weight test evaluates the curves directly, so it pins the
 * difficulty by numbers and needs no game.
 */
using Stormdrop.Engine.Physics;
using Stormdrop.Gameplay.Platforms;
using Stormdrop.Gameplay.Scenes;
using Stormdrop.Gameplay.Tests.Support;

namespace Stormdrop.Gameplay.Tests;

public sealed class PlayFieldTests : GameplayTest
{
    [Fact]
    public void The_composed_field_plays_a_whole_game_headless_without_art()
    {
        var field = PlayField.Compose();
        var sent = new MessageRecorder();

        Messages.StartGame.Send();
        // A limit, not a duration: stepping ends with the first game-over message, or after 18,000
        // frames.
        Host.StepUntil(() => sent.Lines.Contains("GameOver"), maxFrames: 60 * 300);

        var levels = sent.Of("SyncLevelNumber");
        Assert.Equal("SyncLevelNumber 1", levels[0]);
        Assert.Contains("ShowAngel", sent.Lines);
        Assert.False(field.Scene.isRunning);
        Assert.All(field.Scene.LiveObjects, o => Assert.True(o.ActiveSelf));
    }

    [Fact]
    public void Platforms_pass_through_each_other_and_the_hero_stands_only_on_platforms()
    {
        var field = PlayField.Compose();

        // If platforms collided with each other, a falling one would be stopped by those below it.
        Assert.True(Physics2D.GetIgnoreLayerCollision(PlayField.PlatformLayer, PlayField.PlatformLayer));
        Assert.False(Physics2D.GetIgnoreLayerCollision(PlayField.PlatformLayer, PlayField.PlayerLayer));
        var ground = field.Player.characterController!.m_WhatIsGround;
        Assert.True(ground.Contains(PlayField.PlatformLayer));
        Assert.False(ground.Contains(PlayField.PickupLayer));
        Assert.False(ground.Contains(PlayField.ZoneLayer));
        // The order of the borders matters: top and bottom are read by height, then left and right
        // by x.
        Assert.Equal([3.2f, -3.2f, -1.74f, 1.74f], field.Scene.borders.Select((b, i) => i < 2 ? b.Position.Y : b.Position.X));
    }

    [Fact]
    public void The_first_twenty_levels_are_mostly_normal_with_no_trap_before_five_and_traps_lead_at_a_hundred()
    {
        // A kind's weight divided by the sum of all weights at that level, so 3 beside a single 1
        // is a share of 0.75.
        static float Share(string kind, int level) =>
            PlayField.KindWeights[kind].Evaluate(level) / PlayField.KindWeights.Values.Sum(c => c.Evaluate(level));

        // Covers levels 0 to 5, so a trap can first appear at 6.
        Assert.All(Enumerable.Range(0, 6), level => Assert.Equal(0, PlayField.KindWeights["Trap"].Evaluate(level)));
        // Range(3, 18) runs from level 3 to 20; it is the average that must pass 0.7, not every
        // level.
        Assert.True(Enumerable.Range(3, 18).Average(level => Share("Normal", level)) > 0.7f);
        Assert.All(PlayField.KindWeights.Keys.Where(k => k != "Trap"), kind => Assert.True(Share("Trap", 100) > Share(kind, 100), kind));
        // A negative weight would distort the sum that the shares are taken from.
        Assert.All(PlayField.KindWeights.Values, curve => Assert.All(Enumerable.Range(0, 300), level => Assert.True(curve.Evaluate(level) >= 0)));
    }

    [Fact]
    public void Pool_templates_are_ready_to_clone_and_every_kind_spawns_with_its_parts()
    {
        var field = PlayField.Compose();
        foreach (var (name, template) in field.Templates)
        {
            var copy = Engine.EngineObject.Instantiate(template);
            Assert.NotNull(copy.GetComponent<BasePlatform>());
            Assert.NotNull(copy.GetComponent<RigidBody>());
            Assert.Equal(PlayField.PlatformLayer, copy.Layer);
            Assert.True(copy.ActiveSelf, name);
        }

        Host.Step();
    }
}
