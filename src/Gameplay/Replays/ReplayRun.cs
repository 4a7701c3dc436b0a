namespace Stormdrop.Gameplay.Replays;

/// <summary>A stretch of frames that took the same time and saw the same one-touch input.</summary>
public readonly record struct ReplayRun(int Frames, bool Held, float FrameTime);
