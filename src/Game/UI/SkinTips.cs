using Stormdrop.Engine;
using Stormdrop.Engine.Tweening;
using Stormdrop.Engine.UI;
using Stormdrop.Gameplay;
using TamselFramework.Runtime;

namespace Stormdrop.Game.UI;

/// <summary>The pop-up shown briefly when a skin button is pressed: fully visible at once, then faded out.</summary>
public sealed class SkinTips : Component
{
    [NonSerialized]
    private CanvasGroup canvasGroup = null!;

    protected override void Start()
    {
        canvasGroup = GetComponent<CanvasGroup>() ?? throw new InvalidOperationException("The skin tip needs a CanvasGroup on its own object.");
        MessageSystem.AddListener<Messages.SkinTips>(OnSkinTips);
    }

    private void OnSkinTips(IMessage message)
    {
        canvasGroup.Alpha = 1f;
        canvasGroup.TweenAlpha(0f, 1f).SetDelay(0.5f);
    }
}
