namespace Stormdrop.Platform.Contracts;

/// <summary>Kinds of leaderboard members; players are the only kind.</summary>
public static class MemberTypes
{
    public const string User = "_User";
}
