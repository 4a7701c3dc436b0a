using Stormdrop.Engine.Preferences;

namespace Stormdrop.Game.UI;

/// <summary>The values the game keeps in the preference store.</summary>
public static class GamePreferences
{
    /// <summary>The best score on this device.</summary>
    public const string HistoryScore = "HistoryScore";

    /// <summary>The gems collected over all games.</summary>
    public const string GemCount = "GemCount";

    /// <summary>Adds <paramref name="amount"/> to an integer value; a sum beyond the 32-bit range stops at its end instead of wrapping to the other sign.</summary>
    public static int Add(string key, int amount)
    {
        var sum = (int)Math.Clamp((long)PreferenceStore.GetInt(key) + amount, int.MinValue, int.MaxValue);
        PreferenceStore.SetInt(key, sum);
        return sum;
    }
}
