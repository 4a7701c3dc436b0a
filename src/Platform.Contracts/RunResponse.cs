using System.Text.Json.Serialization;

namespace Stormdrop.Platform.Contracts;

/// <summary>
/// A run as anyone may check it: its state (see <see cref="RunStates"/>), the reason of a refusal
/// (<see cref="RunReasons"/>), the score the service reproduced, whose it is, the build that
/// recorded it, whether it was played on a ticket, and when it was submitted and settled.
/// </summary>
public sealed record RunResponse(
    string RunId,
    string State,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] int? Score,
    UserInfo User,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Build,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? PlayBuild,
    bool HasTicket,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] DateTimeOffset? SubmittedAt,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] DateTimeOffset? SettledAt);
