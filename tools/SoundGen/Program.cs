using System.Globalization;
using Stormdrop.Tools.ArtGen;
using Stormdrop.Tools.SoundGen;

// --check writes into a scratch folder and compares it byte for byte with the committed files.
return GeneratorCommandLine.Run(args, "Synthesises the game's sound effects and music from code.", (check, root) =>
{
    var sounds = Path.Combine(root, "src", "Game", "Assets", "Sounds");
    var scratch = Path.Combine(Path.GetTempPath(), $"stormdrop-soundgen-{Environment.ProcessId}");
    var folder = check ? scratch : sounds;
    Directory.CreateDirectory(folder);

    // Effects sit near -14 dBFS RMS and the music near -20, under them; nothing peaks above -1 dBFS.
    const double PeakLimit = -1.5;
    var effects = new (string Name, double[] Samples)[]
    {
        ("land_0", Effects.Land(0)),
        ("land_1", Effects.Land(1)),
        ("land_2", Effects.Land(2)),
        ("death", Effects.Death()),
        ("thunder", Effects.Thunder()),
        ("heal", Effects.Heal()),
        ("gem", Effects.Gem()),
        ("spring", Effects.Spring()),
        ("click", Effects.Click()),
    };

    Console.WriteLine("| file | channels | length (s) | peak (dBFS) | RMS (dBFS) |");
    Console.WriteLine("| --- | --- | --- | --- | --- |");
    foreach (var (name, samples) in effects)
    {
        Level.Normalise(-14, PeakLimit, samples);
        Wav.Write(Path.Combine(folder, name + ".wav"), samples);
        Report(name, samples);
    }

    var (left, right) = Music.Render();
    Level.Normalise(-20, PeakLimit, left, right);
    Wav.Write(Path.Combine(folder, "music.wav"), left, right);
    Report("music", left, right);

    // The loop joins without a click when the step from the last sample to the first is no larger than steps inside the music.
    var join = Math.Max(Math.Abs(left[0] - left[^1]), Math.Abs(right[0] - right[^1]));
    var typical = 0.0;
    for (var i = 1; i < left.Length; i++)
    {
        typical = Math.Max(typical, Math.Abs(left[i] - left[i - 1]));
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"music loop: step at the join {join:0.0000}, largest step inside {typical:0.0000}"));
    if (!check)
    {
        return 0;
    }

    try
    {
        var same = Reproduction.Compare(scratch, sounds, "*.wav");
        Console.WriteLine(same ? "every generated file matches the committed one" : "generated files differ from the committed ones");
        return same ? 0 : 1;
    }
    finally
    {
        Directory.Delete(scratch, recursive: true);
    }

    static void Report(string name, params double[][] channels)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name}.wav | {channels.Length} | {channels[0].Length / (double)Wav.SampleRate:0.00} | {Level.ToDb(Level.Peak(channels)):0.0} | {Level.ToDb(Level.Rms(channels)):0.0} |"));
    }
});
