using System.Numerics;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;

namespace Stormdrop.Gameplay.Tests.Support;

/// <summary>Ways of driving a test field to the moment a test needs.</summary>
internal static class FieldSteps
{
    /// <summary>Starts a game and runs until the hero has landed on the first platform.</summary>
    public static void StartAndLand(this TestField field, HeadlessHost host)
    {
        Messages.StartGame.Send();
        host.StepUntil(() => field.Player.active, maxFrames: 120);
    }

    /// <summary>
    /// Takes one platform from the scene controller's pools, as a spawn does, and puts it under the
    /// hero; the first platform goes away so the hero drops onto it.
    /// </summary>
    public static GameObject SpawnUnderHero(this TestField field, float gap = 0.5f)
    {
        field.Scene.CreatePlatform();
        var platform = field.Scene.LiveObjects[^1];
        var hero = field.Player.Transform.Position;
        platform.Transform.Position = new Vector3(hero.X, hero.Y - 0.2f - gap, 0);
        field.First.GameObject.SetActive(false);
        return platform;
    }
}
