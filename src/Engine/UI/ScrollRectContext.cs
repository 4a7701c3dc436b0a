namespace Stormdrop.Engine.UI;

/// <summary>
/// State a scroll list shares with all its cells. Lists derive their own context to share more;
/// the list fills in these values before the cells' first update.
/// </summary>
public class ScrollRectContext
{
    public ScrollAxis Axis { get; internal set; }

    /// <summary>The extent of one cell along the scroll axis, in canvas units.</summary>
    public float CellSize { get; internal set; }
}
