namespace Stormdrop.Engine.UI;

/// <summary>
/// Fades and locks a whole branch of the UI: <see cref="Alpha"/> multiplies the opacity of every
/// element below, and with <see cref="Interactable"/> or <see cref="BlocksRaycasts"/> off none of
/// them takes pointer input. Nested groups multiply their alphas.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Whether controls below react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether elements below can be hit by the pointer at all (off lets clicks through to what is behind).</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>When on, groups above this one do not affect the branch.</summary>
    public bool IgnoreParentGroups { get; set; }
}
