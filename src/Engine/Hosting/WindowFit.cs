using System.Drawing;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// The sizes a game window opens at: never smaller than the game can be played in, never larger
/// than the screen (a window beyond it gains nothing, costs the driver's buffers at its full size,
/// and beyond the window system's limit is refused outright).
/// </summary>
public static class WindowFit
{
    /// <summary>The smallest window the game's screens are readable and its buttons hittable in.</summary>
    public static readonly Size Minimum = new(180, 320);

    /// <summary>The largest side opened when the screen's size is not known (no screen made is larger).</summary>
    public const int LargestSideWithoutScreen = 8192;

    /// <summary>
    /// <paramref name="requested"/> made at least <see cref="Minimum"/> and then, if it exceeds the
    /// screen, scaled down to fit it with its proportions kept.
    /// </summary>
    public static Size IntoScreen(Size requested, Size screen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screen.Width, nameof(screen));
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(screen.Height, nameof(screen));
        var least = new Size(Math.Min(Minimum.Width, screen.Width), Math.Min(Minimum.Height, screen.Height));
        var width = Math.Max(requested.Width, least.Width);
        var height = Math.Max(requested.Height, least.Height);
        if (width <= screen.Width && height <= screen.Height)
        {
            return new Size(width, height);
        }

        var scale = Math.Min((double)screen.Width / width, (double)screen.Height / height);
        return new Size(Math.Max(least.Width, (int)(width * scale)), Math.Max(least.Height, (int)(height * scale)));
    }

    /// <summary>Whether a window of <paramref name="requested"/> may open where the screen's size is not known.</summary>
    public static bool OpensWithoutScreen(Size requested) =>
        requested.Width >= Minimum.Width && requested.Height >= Minimum.Height
        && requested.Width <= LargestSideWithoutScreen && requested.Height <= LargestSideWithoutScreen;

    /// <summary>The line that says why a window of <paramref name="requested"/> opens at <paramref name="fitted"/> instead.</summary>
    internal static string Explain(Size requested, Size fitted, Size screen) =>
        requested.Width < Minimum.Width || requested.Height < Minimum.Height
            ? $"A {requested.Width}x{requested.Height} window is below the smallest the game is played in ({Minimum.Width}x{Minimum.Height}): it opens at {fitted.Width}x{fitted.Height}."
            : $"A {requested.Width}x{requested.Height} window does not fit the {screen.Width}x{screen.Height} screen: it opens at {fitted.Width}x{fitted.Height}.";

    /// <summary>Why a window of <paramref name="requested"/> is refused where the screen's size is not known.</summary>
    internal static string RefusalWithoutScreen(Size requested) =>
        $"A {requested.Width}x{requested.Height} window cannot be fitted: no screen size is known here, so the size must be from {Minimum.Width}x{Minimum.Height} up to {LargestSideWithoutScreen}x{LargestSideWithoutScreen}.";
}
