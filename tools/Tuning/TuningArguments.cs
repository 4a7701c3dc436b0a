namespace Stormdrop.Tools.Tuning;

/// <summary>What to play: <paramref name="Games"/> games from seed <paramref name="FirstSeed"/> on, on <paramref name="Jobs"/> worker processes.</summary>
internal sealed record TuningArguments(int Games, int FirstSeed, int Jobs);
