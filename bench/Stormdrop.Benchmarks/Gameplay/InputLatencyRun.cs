/*
 * Times how long a Space press takes to show on screen, by comparing key events with the frames
 * drawn around them. Measure plays the field in a window, has xdotool press the key from a
 * background task, and gathers frame records from the render probe, key events from the listener's
 * thread and the hold lengths it asked for. Frames and events carry Stopwatch timestamps, so they
 * can be compared directly. Report works on those values alone: it pairs holds with presses by
 * order and extends the hero's run past the press to find the frame where the real path departs
 * from it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Stormdrop.Benchmarks.Game;
using Stormdrop.Engine;
using Stormdrop.Engine.Animation;
using Stormdrop.Engine.Hosting;
using Stormdrop.Engine.Physics;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.Resources;
using Stormdrop.Gameplay;
using Stormdrop.Gameplay.Scenes;

namespace Stormdrop.Benchmarks.Gameplay;

/// <summary>
/// From a real X key event to the first frame drawn in which the hero is at least a pixel off the
/// path it ran without it. The play field, dressed in the game's sheets, runs in a window with the
/// platforms stopped and a wide ground under the hero, which runs right; xdotool presses Space,
/// alternately taps of 10 to 15 ms and holds of 150 ms, each at a random phase of the frame once
/// the hero runs steadily. Run under X with xdotool installed (bench/input-latency.sh):
/// <c>dotnet run -c Release --project bench/Stormdrop.Benchmarks -- input-latency [presses]</c>.
/// </summary>
internal static class InputLatencyRun
{
    private const string Title = "Stormdrop input latency";
    /// <summary>
    /// Also the dividing line in Report: a requested hold shorter than this is treated as a tap.
    /// </summary>
    private const int HoldMilliseconds = 150;
    /// <summary>
    /// Used twice: as the frames of steady running required before a press, and as the stretch
    /// Report measures the run over, so that stretch has no turn or wrap in it.
    /// </summary>
    private const int SteadyFrames = 10;
    /// <summary>
    /// How many frames after the press Report searches for a reaction; a hero still on its old path
    /// by then counts as not having moved.
    /// </summary>
    private const int Window = 40;

    public static void Run(int presses)
    {
        var folder = Directory.CreateTempSubdirectory("stormdrop-latency-").FullName;
        try
        {
            // Measure disposes its host on return, so the window is closed before the figures are
            // printed and before the data folder is deleted.
            Report(Measure(presses, folder));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Measurement Measure(int presses, string folder)
    {
        using var host = new WindowHost(new WindowHostOptions { Title = Title, DataFolder = folder, LogToFile = false, Seed = 1 });
        // Comes before LoadArt, whose sheets are given as relative paths.
        ResourceStore.Root = GameRoot.Assets;
        var field = GameSeries.Begin(1, LoadArt(), StopPlatforms);
        var hero = field.Player.Transform;
        var body = field.Player.GetComponent<RigidBody>()!;
        // Gives up waiting after 600 frames, so a hero that does not become active cannot hang the
        // run here.
        for (var i = 0; i < 600 && !field.Player.active; i++)
        {
            host.Step();
        }

        // Once the first landing has put the hero in play, a ground wider than the field takes the first platform's place.
        var ground = new GameObject("WideGround") { Layer = PlayField.PlatformLayer };
        // Placed 0.01 under the hero's ground check, so the ground takes over at the height where
        // the hero already stands.
        ground.Transform.Position = new Vector3(0, field.Player.characterController!.m_GroundCheck!.Position.Y - 0.01f, 0);
        ground.AddComponent<EdgeCollider>().SetPoints([new Vector2(-2.6f, 0), new Vector2(2.6f, 0)]);
        field.First.GameObject.SetActive(false);

        // Sized for five minutes at 60 frames a second, to avoid regrowing the list while frames
        // are being timed.
        var frames = new List<FrameRecord>(60 * 60 * 5);
        // Captured by the probe's callback, which runs inside host.Step; the loop below must
        // therefore set it before stepping.
        long frameStart = 0;
        FrameLoop.AddSystem(new InputLatencyFrameProbe(drawn => frames.Add(new FrameRecord(frameStart, drawn, hero.Position.X, Time.FixedStepCount))));
        host.Step(30);

        // The search waits until the window exists; the listener needs its id, and focus is what
        // brings xdotool's key presses to it.
        var window = ulong.Parse(Xdotool($"search --sync --name \"^{Title}$\"").Split('\n')[0], CultureInfo.InvariantCulture);
        var listener = new InputLatencyKeyListener(window);
        Xdotool($"windowfocus --sync {window}");

        var random = new Random(1);
        var holds = new List<int>();
        Task? press = null;
        var settleUntil = 0;
        var steady = 0;
        var lastX = hero.Position.X;
        // Runs on after the last press until xdotool has finished and the settling frames are
        // recorded, so the last press can be judged like the others.
        while (holds.Count < presses || press is { IsCompleted: false } || frames.Count < settleUntil)
        {
            frameStart = Stopwatch.GetTimestamp();
            host.Step();
            // Steady: on the ground at full speed to the right, and not wrapped around the border meanwhile.
            steady = field.Player.characterController!.Grounded && MathF.Abs(body.Velocity.X - 2f) < 0.01f && hero.Position.X >= lastX ? steady + 1 : 0;
            lastX = hero.Position.X;
            // One press at a time: no new one starts while xdotool is at work or the previous
            // reaction is still being recorded. The steady count above is kept up to date
            // meanwhile.
            if (press is { IsCompleted: false } || frames.Count < settleUntil || holds.Count == presses)
            {
                continue;
            }

            // Room to the right for the press and its turn, far from the wrap at the border.
            if (steady >= SteadyFrames && hero.Position.X is > -1.5f and < 0.3f)
            {
                // The upper bound is exclusive, so taps ask for 10 to 13 ms, leaving room for
                // xdotool's sleep to overrun within the 15 ms Report accepts.
                var hold = holds.Count % 2 == 0 ? random.Next(10, 14) : HoldMilliseconds;
                // 0 to 39 ms, longer than two frames at 60 a second, spreads the presses over the
                // phases of a frame.
                var delay = random.Next(0, 40);
                holds.Add(hold);
                // Runs off the loop's thread because Xdotool blocks until the key is released, and
                // the game must keep drawing and polling meanwhile.
                press = Task.Run(() =>
                {
                    Thread.Sleep(delay);
                    Xdotool(string.Create(CultureInfo.InvariantCulture, $"keydown --delay 0 space sleep {hold / 1000.0:0.000} keyup --delay 0 space"));
                });
                // A few frames more than Window, to allow for the delay and xdotool's start before
                // the key goes down.
                settleUntil = frames.Count + 45;
            }
        }

        // The task has already ended by now; waiting on it rethrows the failure if its xdotool
        // call failed.
        press?.Wait();
        // The orthographic size is half the view's height in units: a view 800 pixels high at size
        // 3.2 gives 125 pixels a unit. Read here, while the window is still open.
        var pixelsPerUnit = Display.Viewport.Height / (2f * Camera.Main!.OrthographicSize);
        return new Measurement([.. frames], listener.Events(), [.. holds], pixelsPerUnit, Display.Viewport);
    }

    private static void Report(Measurement run)
    {
        var toMs = 1000.0 / Stopwatch.Frequency;
        var deviation = new List<double>();
        var deviationFrames = new List<double>();
        var reversal = new List<double>();
        var pollWait = new List<double>();
        var tapLengths = new List<double>();
        var taps = 0;
        var tapsLost = 0;
        var betweenPolls = 0;
        var betweenPollsLost = 0;
        var withoutStep = 0;
        var f = run.Frames;
        var presses = Presses(run.Events);
        // Stops at the shorter of the two lists, so a press that was not seen does not index past
        // the end.
        for (var p = 0; p < run.Holds.Length && p < presses.Count; p++)
        {
            var (down, up) = presses[p];
            var isTap = run.Holds[p] < HoldMilliseconds;
            // The last frame begun before the key went down; the next one, r + 1, is the first
            // that can have read it.
            var r = f.FindLastIndex(frame => frame.Start < down);
            // Distance per physics step, not per frame, because frames differ in how many steps
            // they hold. At 2 units a second and 50 steps a second, ten frames with 8 steps cover
            // 0.32 units, which gives 0.04.
            var perStep = (f[r].X - f[r - SteadyFrames].X) / (f[r].Steps - f[r - SteadyFrames].Steps);
            pollWait.Add((f[r + 1].Start - down) * toMs);
            if (f[r + 1].Steps == f[r].Steps)
            {
                withoutStep++;
            }

            int? moved = null;
            int? turned = null;
            for (var g = r + 1; g < f.Count && g <= r + Window; g++)
            {
                // Where the hero would be without the press. From x 0.10 at 0.04 a step, two steps
                // on it is 0.18; a hero at 0.17 is 1.25 pixels off at 125 pixels a unit, so it has
                // moved.
                var expected = f[r].X + (perStep * (f[g].Steps - f[r].Steps));
                // The ??= keeps the first frame that qualifies; later frames no longer change it.
                moved ??= MathF.Abs(f[g].X - expected) * run.PixelsPerUnit >= 1f ? g : null;
                turned ??= f[g].X < f[g - 1].X ? g : null;
            }

            // xdotool's own sleep runs a little long: the taps that count are those X saw last 10 to 15 ms.
            var length = (up - down) * toMs;
            if (isTap && length is >= 10 and <= 15)
            {
                taps++;
                tapLengths.Add(length);
                tapsLost += moved is null ? 1 : 0;

                // No frame started (right after a poll) while the key was down.
                if (f[r + 1].Start > up)
                {
                    betweenPolls++;
                    betweenPollsLost += moved is null ? 1 : 0;
                }
            }
            else if (turned is { } t)
            {
                reversal.Add((f[t].Drawn - down) * toMs);
            }

            if (moved is { } m)
            {
                deviation.Add((f[m].Drawn - down) * toMs);
                deviationFrames.Add(m - r);
            }
        }

        var frameTimes = new List<double>();
        var work = new List<double>();
        for (var i = 1; i < f.Count; i++)
        {
            frameTimes.Add((f[i].Start - f[i - 1].Start) * toMs);
            work.Add((f[i].Drawn - f[i].Start) * toMs);
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{run.Holds.Length} presses of Space by xdotool (half of them taps, {taps} of which lasted 10–15 ms, {Quantile(tapLengths, 0):0.0}–{Quantile(tapLengths, 1):0.0} ms; the rest held {HoldMilliseconds} ms), window view {run.View.Width}x{run.View.Height}, {run.PixelsPerUnit:0} px a unit"));
        Console.WriteLine(string.Create(c, $"input latency: median {Quantile(deviation, 0.5):0} ms, p95 {Quantile(deviation, 0.95):0} ms"));
        Console.WriteLine(string.Create(c, $"  in frames from the last frame before the event: median {Quantile(deviationFrames, 0.5):0}, p95 {Quantile(deviationFrames, 0.95):0}, max {Quantile(deviationFrames, 1):0}"));
        Console.WriteLine(string.Create(c, $"  of it, the wait for the next input poll: median {Quantile(pollWait, 0.5):0.0} ms, p95 {Quantile(pollWait, 0.95):0.0} ms; presses read in a frame with no physics step: {withoutStep}"));
        Console.WriteLine(string.Create(c, $"moves the other way (holds): median {Quantile(reversal, 0.5):0} ms, p95 {Quantile(reversal, 0.95):0} ms over {reversal.Count}"));
        Console.WriteLine(string.Create(c, $"taps lost: {tapsLost} of {taps}"));
        Console.WriteLine(string.Create(c, $"  of them pressed and let go between two polls: {betweenPolls}, lost {betweenPollsLost}"));
        Console.WriteLine(string.Create(c, $"frame time: median {Quantile(frameTimes, 0.5):0.00} ms, p95 {Quantile(frameTimes, 0.95):0.00} ms over {frameTimes.Count} frames; frame start to drawn: median {Quantile(work, 0.5):0.00} ms, p95 {Quantile(work, 0.95):0.00} ms"));
        // Holds and presses are matched by position, so differing counts mean the pairs above may
        // not belong together.
        if (presses.Count != run.Holds.Length)
        {
            Console.WriteLine(string.Create(c, $"warning: {presses.Count} key presses seen for {run.Holds.Length} made"));
        }
    }

    /// <summary>Each press with the release that ends it; xdotool sends a release of its own before every press.</summary>
    private static List<(long Down, long Up)> Presses((long At, bool Down)[] events)
    {
        var presses = new List<(long Down, long Up)>();
        long? down = null;
        foreach (var (at, isDown) in events)
        {
            if (isDown)
            {
                // A second press with no release between replaces the first.
                down = at;
            }
            else if (down is { } start)
            {
                // Releases with no press pending are skipped: release at 5, press at 10, release
                // at 22 yields only (10, 22). A press never released yields nothing.
                presses.Add((start, at));
                down = null;
            }
        }

        return presses;
    }

    /// <summary>
    /// Nearest-rank quantile without interpolation: 0 is the smallest value, 1 the largest, and
    /// 0.95 of 80 values is index 75 (75.05 rounded). An empty list gives NaN, so the report still
    /// prints when nothing was measured.
    /// </summary>
    private static double Quantile(List<double> values, double q)
    {
        if (values.Count == 0)
        {
            return double.NaN;
        }

        var sorted = values.Order().ToArray();
        return sorted[(int)Math.Round(q * (sorted.Length - 1))];
    }

    /// <summary>
    /// Speed zero keeps the first platform in place until the hero lands, and the huge interval
    /// puts further spawns beyond the length of the run.
    /// </summary>
    private static void StopPlatforms(PlayField field)
    {
        field.Scene.speedCurve = AnimationCurve.Constant(0, 1, 0);
        field.Scene.intervalMin = field.Scene.intervalMax = AnimationCurve.Constant(0, 1, 1e6f);
    }

    /// <summary>
    /// Merges four sheets into one set looked up by bare name. A missing sheet throws, so the run
    /// does not go on with part of its art.
    /// </summary>
    private static FieldArt LoadArt()
    {
        var art = new FieldArt();
        foreach (var path in (string[])["Sprites/hero", "Sprites/platforms", "Sprites/pickups", "Sprites/sky"])
        {
            var atlas = ResourceStore.Load<SpriteAtlas>(path) ?? throw new InvalidOperationException($"The game's sheet {path} did not load.");
            foreach (var sprite in atlas.Sprites)
            {
                art.AddSprite(sprite.Name, sprite);
            }

            foreach (var animation in atlas.Animations)
            {
                art.AddAnimation(animation.Name, animation);
            }
        }

        return art;
    }

    private static string Xdotool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardOutput = true, UseShellExecute = false })!;
        // Read to the end before waiting for exit; otherwise a child blocked on a full output pipe
        // would never exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? output : throw new InvalidOperationException($"xdotool {arguments} failed with exit code {process.ExitCode}.");
    }

    /// <summary>
    /// Start and Drawn are Stopwatch ticks, X is the hero's position when the frame was drawn, and
    /// Steps is the running total of physics steps, so differences between records count the steps
    /// between them.
    /// </summary>
    private readonly record struct FrameRecord(long Start, long Drawn, float X, int Steps);

    private sealed record Measurement(List<FrameRecord> Frames, (long At, bool Down)[] Events, int[] Holds, float PixelsPerUnit, Raylib_cs.Rectangle View);
}
