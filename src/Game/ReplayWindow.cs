using Stormdrop.Engine;
using Stormdrop.Engine.Hosting;
using Stormdrop.Game.Scenes;
using Stormdrop.Gameplay.Replays;

namespace Stormdrop.Game;

/// <summary>A recorded game played again in a window to watch: the replay's input and frame times drive the play field, dressed in the game's art.</summary>
internal static class ReplayWindow
{
    // The game over comes with the angel; the window stays that long after it.
    private const int FramesAfterGameOver = 120;

    /// <summary>Plays <paramref name="replay"/> in a window of the given size until its game over (or the window is closed) and returns what it reached.</summary>
    public static ReplayResult Watch(Replay replay, int width, int height)
    {
        var data = Directory.CreateTempSubdirectory("stormdrop-watch-").FullName;
        try
        {
            using var host = new WindowHost(new WindowHostOptions
            {
                Width = width,
                Height = height,
                Title = $"Stormdrop · replay of a game scoring {replay.Score}",
                Seed = replay.Seed,
                DataFolder = data,
                LogToFile = false,
                // The recording is the only input: the player's keys would change the game watched.
                ReadDevices = false,
            });
            var result = ReplayRunner.Play(replay, host, run =>
            {
                host.FixedFrameTime = run.FrameTime;
                host.Injected.State = run.Held ? new InputState(AnyKeyHeld: true, false, false, default, false) : default;
            }, ArtStartup.Load(host, assetServer: null).Field);
            host.Step(FramesAfterGameOver);
            return result;
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
