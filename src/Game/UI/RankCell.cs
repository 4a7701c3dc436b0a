using System.Globalization;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>One row cell of the ranking list: place, nickname, score.</summary>
public sealed class RankCell : ScrollRectCell<RankItemData, Context>
{
    private Label lab_index = null!;
    private Label lab_name = null!;
    private Label lab_score = null!;
    private Image? img_row;
    private Sprite?[] _rowLooks = [];
    private Color[] _rowTints = [];

    public override void UpdateContent(RankItemData data)
    {
        lab_index.Text = data.Index.ToString(CultureInfo.InvariantCulture);
        lab_name.Text = data.Name;
        lab_score.Text = data.Score.ToString(CultureInfo.InvariantCulture);
        if (img_row is not null && _rowLooks.Length > 0)
        {
            // Look 0 is the plain row; looks 1 to 3 mark the first three places.
            var look = data.Index >= 1 && data.Index < _rowLooks.Length && _rowLooks[data.Index] is not null ? data.Index : 0;
            img_row.Sprite = _rowLooks[look];
            img_row.Color = _rowTints[look];
        }
    }

    /// <summary>The row's look for this place: 0 plain, 1 to 3 the marked first places.</summary>
    internal Sprite? RowLook => img_row?.Sprite;

    /// <summary>What the cell shows: place, nickname, score.</summary>
    internal (string Index, string Name, string Score) Shown => (lab_index.Text, lab_name.Text, lab_score.Text);

    /// <summary>Sets the three labels; the scene does this once on the cell template.</summary>
    internal void Bind(Label index, Label name, Label score)
    {
        lab_index = index;
        lab_name = name;
        lab_score = score;
    }

    /// <summary>The row's background and its looks by place (index 0 plain, 1 to 3 the first three), each with its tint.</summary>
    internal void BindRowLooks(Image row, Sprite?[] looks, Color[] tints)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(tints.Length, looks.Length);
        img_row = row;
        _rowLooks = looks;
        _rowTints = tints;
    }
}
