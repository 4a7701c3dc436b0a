namespace Stormdrop.Game.UI;

/// <summary>One row of the ranking: the place shown (from 1), the nickname and the score.</summary>
public sealed class RankItemData
{
    public RankItemData(int index, string name, int score)
    {
        Index = index;
        Name = name;
        Score = score;
    }

    public int Index { get; }

    public string Name { get; }

    public int Score { get; }
}
