using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Preferences;
using TamselFramework.Runtime;

namespace Stormdrop.Gameplay;

/// <summary>A fresh seeded run on the headless host, in a data folder of its own that goes away with it.</summary>
internal static class HeadlessRun
{
    /// <summary>Runs <paramref name="play"/> on a new host with the framework's singletons reset; no other host may be live.</summary>
    public static T Play<T>(string folderPrefix, float frameTime, int seed, Func<HeadlessHost, T> play)
    {
        var dataFolder = Directory.CreateTempSubdirectory(folderPrefix).FullName;
        try
        {
            using var host = new HeadlessHost(frameTime, seed, dataFolder);
            SingletonManager.ResetAllSingletons();
            var result = play(host);
            PreferenceStore.Close();
            return result;
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }
}
