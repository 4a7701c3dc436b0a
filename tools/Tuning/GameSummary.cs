namespace Stormdrop.Tools.Tuning;

/// <summary>What one seeded pilot game came to: the level reached, how it ended, how long it ran and the kind of every platform spawned, by level number.</summary>
internal sealed record GameSummary(int Seed, int Level, string Cause, int Frames, IReadOnlyDictionary<int, string> KindsByLevel);
