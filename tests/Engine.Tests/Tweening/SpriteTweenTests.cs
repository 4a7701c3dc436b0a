/*
 * Runs a sprite colour tween whose completion starts the tween back, stepping a headless host by
 * hand.
 */
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Tweening;

namespace Stormdrop.Engine.Tests.Tweening;

public sealed class SpriteTweenTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f, seed: 1);

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_colour_flash_tweens_there_and_back_through_its_completion()
    {
        Tweens.KillAll();
        var hero = new GameObject("Hero").AddComponent<SpriteRenderer>();
        var flash = new Color(1, 0.5f, 0.5f, 1);
        hero.TweenColor(flash, 0.15f).SetEase(Ease.OutQuad).OnComplete(() => hero.TweenColor(Color.White, 0.15f).SetEase(Ease.OutQuad));

        // Each tween of 0.15 s takes three frames of 0.05 s: frame 3 lands on the flash colour and
        // frame 6 on white again.
        _host.Step(1);
        Assert.InRange(hero.Color.G, 0.5f, 0.99f);
        _host.Step(2);
        Assert.Equal(flash, hero.Color);
        _host.Step(3);
        Assert.Equal(Color.White, hero.Color);
    }
}
