namespace Stormdrop.Cloud.Security;

/// <summary>
/// The answer of a queue of turns: <see cref="Granted"/> with the wait until the turn comes, or
/// refused with the wait after which asking again can succeed.
/// </summary>
internal readonly record struct Turn(bool Granted, TimeSpan Wait)
{
    /// <summary>The turn that comes <paramref name="next"/>, or none when that is more than <paramref name="spacing"/> from <paramref name="now"/>.</summary>
    public static Turn At(DateTimeOffset next, DateTimeOffset now, TimeSpan spacing) =>
        next - now <= spacing ? new Turn(true, next > now ? next - now : TimeSpan.Zero) : new Turn(false, next - spacing - now);
}
