using Stormdrop.Engine;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>The virtualised ranking list.</summary>
public sealed class RankScrollView : ScrollRectList<RankItemData, Context>
{
    public GameObject cellTemplate = null!;
    public float cellSize = 100f;

    protected override GameObject CellTemplate => cellTemplate;

    protected override float CellSize => cellSize;

    /// <summary>Shows exactly <paramref name="items"/>, in this order.</summary>
    public void UpdateData(List<RankItemData> items) => UpdateContents(items);
}
