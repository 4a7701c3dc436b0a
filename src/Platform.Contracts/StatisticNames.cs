namespace Stormdrop.Platform.Contracts;

/// <summary>Rules for statistic names shared by the service and the SDK.</summary>
public static class StatisticNames
{
    public const int MaxLength = 64;

    /// <summary>True for 1 to 64 characters of ASCII letters, digits and underscores.</summary>
    public static bool IsValid(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength)
        {
            return false;
        }
        foreach (var c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '_')
            {
                return false;
            }
        }
        return true;
    }
}
