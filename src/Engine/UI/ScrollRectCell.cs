namespace Stormdrop.Engine.UI;

/// <summary>
/// One cell of a <see cref="ScrollRectList{TRow, TContext}"/>: it shows one row at a time and is
/// reused for another row when scrolling moves its row out of view.
/// </summary>
public abstract class ScrollRectCell<TRow, TContext> : UIBehaviour
    where TContext : ScrollRectContext, new()
{
    /// <summary>The row shown, counted from 0; -1 while the cell is pooled.</summary>
    [field: NonSerialized]
    public int Index { get; internal set; } = -1;

    [field: NonSerialized]
    public TContext Context { get; internal set; } = null!;

    /// <summary>Shows <paramref name="row"/>; called when the cell gets a row, and for every row again after a content update.</summary>
    public abstract void UpdateContent(TRow row);
}
