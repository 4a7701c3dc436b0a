using System.Security.Cryptography;
using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Verifier.Tests;

/// <summary>Games of the built-in player recorded as the game records them, and the forgeries a cheater could make of them.</summary>
internal static class PilotReplays
{
    private const int MaxGameFrames = 60 * 60 * 10;

    /// <summary>
    /// A whole game played with <paramref name="seed"/>, as a game started on a ticket of that seed
    /// records it; <paramref name="pausedFrames"/> frames of a pause after its first second make a
    /// long re-run of an honest game.
    /// </summary>
    public static Replay Record(int seed, int pausedFrames = 0)
    {
        using var host = HeadlessHost.WithTemporaryDataFolder("verifier-tests-", seed: seed);
        PreferenceStore.SetInt("HistoryScore", 0);
        ReplayRecorder? recorder = null;
        var field = GameSeries.Begin(seed, prepare: f =>
        {
            f.Pilot.Enabled = true;
            recorder = ReplayRecorder.Attach(f, seed, 1, seed);
        });
        if (pausedFrames > 0)
        {
            host.Step(60);
            Time.TimeScale = 0;
            host.Step(pausedFrames);
            Time.TimeScale = 1;
        }
        host.StepUntil(() => field.Score.IsOver, MaxGameFrames);
        return recorder!.Replay ?? throw new InvalidOperationException($"The pilot's game of seed {seed} did not end.");
    }

    /// <summary>The file with its checksum made anew, as anyone who edits a replay can.</summary>
    public static byte[] Rechecksum(byte[] file)
    {
        SHA256.HashData(file.AsSpan(0, file.Length - 32)).CopyTo(file.AsSpan(file.Length - 32));
        return file;
    }

    /// <summary>
    /// A well-formed file claiming a hundred hours of frames in one run, written field by field as
    /// docs/REPLAYS.md gives them (the game would refuse to write it).
    /// </summary>
    public static byte[] HundredHours(Replay honest)
    {
        const int frames = 100 * 60 * 60 * 60;
        using var file = new MemoryStream();
        var writer = new BinaryWriter(file);
        writer.Write("SDRP"u8);
        writer.Write((ushort)Replay.FormatVersion);
        writer.Write((byte)honest.BuildVersion.Length);
        writer.Write(System.Text.Encoding.UTF8.GetBytes(honest.BuildVersion));
        writer.Write(Convert.FromHexString(honest.PlayBuildId!));
        foreach (var value in new[] { honest.RunSeed, honest.GameNumber, honest.Seed, honest.HistoryScore, frames, honest.Score, frames, 1 })
        {
            writer.Write(value);
        }
        writer.Write(honest.EndStateHash);
        writer.Write7BitEncodedInt(frames);
        writer.Write((byte)2);
        writer.Write(1f / 60f);
        writer.Flush();
        var bytes = new byte[file.Length + 32];
        file.ToArray().CopyTo(bytes, 0);
        return Rechecksum(bytes);
    }
}
