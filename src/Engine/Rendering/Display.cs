using Raylib_cs;

namespace Stormdrop.Engine.Rendering;

/// <summary>
/// Where the game is shown: the window (when one is open) and the 9:16 view letterboxed inside it.
/// Without a window the view is the UI's reference size at the origin, so pointer positions given
/// to a headless run map one to one onto canvas units.
/// </summary>
internal static class Display
{
    public const float AspectWidth = 9f;
    public const float AspectHeight = 16f;

    private static readonly Rectangle HeadlessViewport = new(0, 0, 720, 1280);

    public static bool IsWindowOpen { get; private set; }

    /// <summary>Counts the windows opened; graphics-card copies made for an earlier window are stale.</summary>
    public static int WindowGeneration { get; private set; }

    /// <summary>The letterboxed view in window pixels, y down.</summary>
    public static Rectangle Viewport { get; private set; } = HeadlessViewport;

    /// <summary>Whether bars surround the view: the window is not exactly 9:16.</summary>
    public static bool IsLetterboxed { get; private set; }

    /// <summary>
    /// Window pixels per canvas pixel, at most 1 and rounded up to eighths: the art is made for the
    /// 720 × 1280 canvas, so a smaller view shows it smaller, and textures need no more pixels than that.
    /// </summary>
    public static float TextureScale { get; private set; } = 1f;

    /// <summary>The largest 9:16 rectangle centred in a window of the given size.</summary>
    public static Rectangle Letterbox(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            return new Rectangle(0, 0, 0, 0);
        }

        if (width * AspectHeight > height * AspectWidth)
        {
            var w = height * AspectWidth / AspectHeight;
            return new Rectangle((width - w) / 2f, 0, w, height);
        }

        var h = width * AspectHeight / AspectWidth;
        return new Rectangle(0, (height - h) / 2f, width, h);
    }

    public static void OpenWindow(int width, int height)
    {
        IsWindowOpen = true;
        WindowGeneration++;
        Resize(width, height);
    }

    public static void Resize(int width, int height)
    {
        Viewport = Letterbox(width, height);
        IsLetterboxed = MathF.Abs(Viewport.Width - width) >= 0.5f || MathF.Abs(Viewport.Height - height) >= 0.5f;
        TextureScale = MathF.Min(1f, MathF.Max(1f, MathF.Ceiling(Viewport.Height / HeadlessViewport.Height * 8f)) / 8f);
    }

    public static void CloseWindow()
    {
        IsWindowOpen = false;
        IsLetterboxed = false;
        Viewport = HeadlessViewport;
        TextureScale = 1f;
    }
}
