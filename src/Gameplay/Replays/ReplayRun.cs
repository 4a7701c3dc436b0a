namespace Stormdrop.Gameplay.Replays;

/// <summary>A stretch of frames that took the same time, saw the same one-touch input, and were all paused (time stood still) or all not.</summary>
public readonly record struct ReplayRun(int Frames, bool Held, float FrameTime, bool Paused = false);
