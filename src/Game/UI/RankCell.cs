using System.Globalization;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Game.UI;

/// <summary>
/// One row cell of the ranking list: place, nickname, score, and a watch button on a row a verified
/// run backs. A nickname too long for the row ends in an ellipsis a gap before the score.
/// </summary>
public sealed class RankCell : ScrollRectCell<RankItemData, Context>
{
    /// <summary>The least room between a nickname's end and its score, in canvas units.</summary>
    public const float NameGap = 24f;

    private Label lab_index = null!;
    private Label lab_name = null!;
    private Label lab_score = null!;
    private Button? btn_watch;
    private Image? img_row;
    private Sprite?[] _rowLooks = [];
    private Color[] _rowTints = [];

    // The whole nickname, and the room it was last fitted to: the cell may be laid out only after it got its row.
    [NonSerialized]
    private string _name = "";

    [NonSerialized]
    private float _fittedRoom = float.NaN;

    [NonSerialized]
    private RankItemData? _row;

    public override void UpdateContent(RankItemData data)
    {
        lab_index.Text = data.Index.ToString(CultureInfo.InvariantCulture);
        lab_score.Text = data.Score.ToString(CultureInfo.InvariantCulture);
        _name = lab_name.Text = data.Name;
        _fittedRoom = float.NaN;
        _row = data;
        btn_watch?.GameObject.SetActive(data.RunId is not null);
        if (img_row is not null && _rowLooks.Length > 0)
        {
            // Look 0 is the plain row; looks 1 to 3 mark the first three places.
            var look = data.Index >= 1 && data.Index < _rowLooks.Length && _rowLooks[data.Index] is not null ? data.Index : 0;
            img_row.Sprite = _rowLooks[look];
            img_row.Color = _rowTints[look];
        }
    }

    protected override void Awake()
    {
        base.Awake();
        if (btn_watch is not null)
        {
            btn_watch.Clicked += () =>
            {
                if (_row is { RunId: not null } row)
                {
                    Context.OpenRun?.Invoke(row);
                }
            };
        }
    }

    protected override void LateUpdate()
    {
        var room = NameRoom();
        if (room != _fittedRoom)
        {
            _fittedRoom = room;
            lab_name.Text = TextMetrics.FitWithEllipsis(lab_name.Font, _name, lab_name.FontSize, room);
        }
    }

    // From the name's start to a gap before the score as drawn (right-aligned in its column).
    private float NameRoom()
    {
        var name = lab_name.RectTransform.WorldRect;
        var score = lab_score.RectTransform.WorldRect;
        var scoreStart = lab_score.Font is { } font && TextMetrics.TryMeasure(font, lab_score.Text, lab_score.FontSize, out var width)
            ? score.XMax - width
            : score.XMin;
        return MathF.Min(name.Width, scoreStart - NameGap - name.XMin);
    }

    /// <summary>The row's look for this place: 0 plain, 1 to 3 the marked first places.</summary>
    internal Sprite? RowLook => img_row?.Sprite;

    /// <summary>What the cell shows: place, nickname (cut to fit once measured), score.</summary>
    internal (string Index, string Name, string Score) Shown => (lab_index.Text, lab_name.Text, lab_score.Text);

    /// <summary>Sets the three labels; the scene does this once on the cell template.</summary>
    internal void Bind(Label index, Label name, Label score)
    {
        lab_index = index;
        lab_name = name;
        lab_score = score;
    }

    /// <summary>The button that opens the row's run to watch; shown only on rows a run backs.</summary>
    internal Button? WatchButton => btn_watch;

    internal void BindWatchButton(Button watch) => btn_watch = watch;

    /// <summary>The row's background and its looks by place (index 0 plain, 1 to 3 the first three), each with its tint.</summary>
    internal void BindRowLooks(Image row, Sprite?[] looks, Color[] tints)
    {
        ArgumentOutOfRangeException.ThrowIfNotEqual(tints.Length, looks.Length);
        img_row = row;
        _rowLooks = looks;
        _rowTints = tints;
    }
}
