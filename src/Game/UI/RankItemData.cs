namespace Stormdrop.Game.UI;

/// <summary>One row of the ranking: the place shown (from 1), the nickname, the score and the verified run that made it, if one did.</summary>
public sealed class RankItemData
{
    public RankItemData(int index, string name, int score, string? runId = null)
    {
        Index = index;
        Name = name;
        Score = score;
        RunId = runId;
    }

    public int Index { get; }

    public string Name { get; }

    public int Score { get; }

    /// <summary>The run whose replay can be watched; null for a score no verified run backs.</summary>
    public string? RunId { get; }
}
