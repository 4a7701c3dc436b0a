using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Platforms;
using TamselFramework.Runtime;

namespace Stormdrop.Tools.Tuning;

/// <summary>Plays one seeded game with the pilot on the headless host, in a run and data folder of its own, and sums it up.</summary>
internal static class TuningGame
{
    public const string CauseThunder = "thunder";
    public const string CauseDeadZone = "dead zone";
    public const string CauseTrap = "trap";
    public const string CauseTimeLimit = "time limit";

    private const float FrameTime = 1f / 60f;

    /// <summary>Plays until the hero dies or <paramref name="maxSeconds"/> of game time have passed; no other host may be live.</summary>
    public static GameSummary Play(int seed, float maxSeconds = 600)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("stormdrop-tuning-", FrameTime, seed);
        var field = GameSeries.Begin(seed, prepare: f => f.Pilot.Enabled = true);
        var lastDamage = 0;
        string? cause = null;
        MessageSystem.AddListener<Messages.Damage>(m => lastDamage = ((Messages.Damage)m).value);
        MessageSystem.AddListener<Messages.Dead>(m => cause ??= ((Messages.Dead)m).reason == Messages.Dead.Reason.Thunder
            ? CauseThunder
            : lastDamage >= 100 ? CauseDeadZone : CauseTrap);

        var kinds = new Dictionary<int, string>();
        var maxFrames = (int)(maxSeconds / FrameTime);
        while (cause is null && host.FramesRun < maxFrames)
        {
            host.Step();
            Note(field.Scene, kinds);
        }

        return new GameSummary(seed, field.Score.Score, cause ?? CauseTimeLimit, host.FramesRun, kinds);
    }

    private static void Note(SceneController scene, Dictionary<int, string> kinds)
    {
        var live = scene.LiveObjects;
        for (var i = 0; i < live.Count; i++)
        {
            if (live[i].GetComponent<BasePlatform>() is { } platform && !kinds.ContainsKey(platform.levelNumber))
            {
                kinds[platform.levelNumber] = live[i].Name.Replace("(Clone)", string.Empty, StringComparison.Ordinal);
            }
        }
    }
}
