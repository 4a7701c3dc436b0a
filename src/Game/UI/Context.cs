using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>The ranking list's context: what a row's watch button opens.</summary>
public sealed class Context : ScrollRectContext
{
    /// <summary>Called with a row whose run the player asked to watch.</summary>
    public Action<RankItemData>? OpenRun { get; set; }
}
