using System.Globalization;
using Stormdrop.Bundles.Building;

namespace Stormdrop.Tools.Bundler;

/// <summary>
/// Shows a build's progress: a bar redrawn in place on a terminal, or one plain line per stage
/// (and every tenth of a long stage) when the output goes to a file or a pipe.
/// </summary>
internal sealed class ConsoleProgress(TextWriter output, bool terminal) : IProgress<BuildProgress>
{
    private const int BarWidth = 30;
    private BuildStage? _stage;
    private int _lastTenth = -1;

    public void Report(BuildProgress value)
    {
        if (terminal)
        {
            var filled = (int)(value.Fraction * BarWidth);
            var item = value.Item is null ? "" : " " + (value.Item.Length > 40 ? "..." + value.Item[^37..] : value.Item);
            output.Write(string.Create(CultureInfo.InvariantCulture,
                $"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {value.Fraction * 100,3:0}% {Stage(value.Stage),-8} {value.Completed}/{value.Total}{item}").PadRight(100));
            if (value.Stage == BuildStage.Done)
            {
                output.WriteLine();
            }
            return;
        }
        var tenth = (int)(value.Fraction * 10);
        if (value.Stage != _stage || tenth != _lastTenth)
        {
            _stage = value.Stage;
            _lastTenth = tenth;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{Stage(value.Stage)} {value.Completed}/{value.Total}"));
        }
    }

    private static string Stage(BuildStage stage) => stage switch
    {
        BuildStage.Scanning => "scanning",
        BuildStage.Checking => "checking",
        BuildStage.Writing => "writing",
        _ => "done",
    };
}
