using System.Globalization;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>One row cell of the ranking list: place, nickname, score.</summary>
public sealed class RankCell : ScrollRectCell<RankItemData, Context>
{
    private Label lab_index = null!;
    private Label lab_name = null!;
    private Label lab_score = null!;

    public override void UpdateContent(RankItemData data)
    {
        lab_index.Text = data.Index.ToString(CultureInfo.InvariantCulture);
        lab_name.Text = data.Name;
        lab_score.Text = data.Score.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>What the cell shows: place, nickname, score.</summary>
    internal (string Index, string Name, string Score) Shown => (lab_index.Text, lab_name.Text, lab_score.Text);

    /// <summary>Sets the three labels; the scene does this once on the cell template.</summary>
    internal void Bind(Label index, Label name, Label score)
    {
        lab_index = index;
        lab_name = name;
        lab_score = score;
    }
}
