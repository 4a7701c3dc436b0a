using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stormdrop.Engine.Rendering;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// Runs the game in a desktop window: a resizable portrait window whose content is letterboxed
/// at 9:16, frames timed by the real clock and drawn, sound played on the audio device, input read
/// from the keyboard, mouse and touch screen (and from <see cref="GameHost.Injected"/>). Creating a
/// host opens the window; disposing it closes the window.
/// </summary>
public sealed partial class WindowHost : GameHost
{
    private const int LoadingFrameRateFactor = 8;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastFrameStart;
    private string? _screenshotPath;
    private Texture? _capture;
    private bool _captureRequested;
    private bool _windowOpen;
    private Logging.FileLogSink? _logFile;
    private Size? _screen;

    /// <exception cref="InvalidOperationException">No window could be opened (no display), or another host is live.</exception>
    public WindowHost(WindowHostOptions? options = null)
        : base((options ?? WindowHostOptions.Default).Seed, DataFolderOf(options ?? WindowHostOptions.Default))
    {
        Options = options ?? WindowHostOptions.Default;
        try
        {
            OpenWindow();
        }
        catch
        {
            Dispose();
            throw;
        }

        if (Options.ReadDevices)
        {
            InputSources.Insert(0, new DeviceInput());
        }

        RenderSystem.EnsureRegistered();
        Start();
    }

    public WindowHostOptions Options { get; }

    /// <summary>
    /// When set, every frame advances the game by this time instead of the time the frame took, so a
    /// recorded game played in the window steps as it was recorded.
    /// </summary>
    public float? FixedFrameTime { get; set; }

    /// <summary>The window's size in screen units.</summary>
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the window is closed or a quit requested meanwhile).</summary>
    public override void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        for (var i = 0; i < frames && IsRunning; i++)
        {
            RunFrame();
        }
    }

    /// <summary>Runs one frame at up to eight times the frame rate.</summary>
    public override void StepWhileLoading()
    {
        Raylib.SetTargetFPS(Options.TargetFrameRate * LoadingFrameRateFactor);
        try
        {
            Step();
        }
        finally
        {
            Raylib.SetTargetFPS(Options.TargetFrameRate);
        }
    }

    /// <summary>
    /// Resizes the window, fitted into the screen as when it opened; the view is letterboxed anew at
    /// once, the frame buffer follows within a frame or two.
    /// </summary>
    public void SetWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var size = Fit(new Size(width, height), _screen);
        Raylib.SetWindowSize(size.Width, size.Height);
        Display.Resize(size.Width, size.Height);
    }

    /// <summary>The size of the default screen of the display, or null where none is known (no X display answers).</summary>
    public static Size? QueryScreenSize()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var display = X11.Connect(attempts: 1);
        try
        {
            return X11.ScreenSize(display);
        }
        finally
        {
            X11.Disconnect(display);
        }
    }

    public override bool IsFocused => !IsDisposed && Raylib.IsWindowFocused();

    public override void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Runs one frame and returns what it drew, in window pixels from the top-left.</summary>
    public Texture CaptureFrame()
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        _captureRequested = true;
        RunFrame();
        var capture = _capture ?? throw new InvalidOperationException("The window closed before the frame was drawn.");
        _capture = null;
        return capture;
    }

    private static string DataFolderOf(WindowHostOptions options) => options.DataFolder ?? Storage.DataFolder.DefaultPath(options.ApplicationName);

    protected override void Dispose(bool disposing)
    {
        if (_windowOpen)
        {
            _windowOpen = false;
            Audio.AudioDevice.Close();
            Display.CloseWindow();
            Raylib.CloseWindow();
        }

        _logFile?.Dispose();
        _logFile = null;
    }

    protected override void RunFrame()
    {
        if (Raylib.WindowShouldClose())
        {
            IsRunning = false;
            return;
        }

        if (Raylib.IsWindowResized())
        {
            Display.Resize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        var now = _clock.Elapsed;
        var frameTime = (float)(now - _lastFrameStart).TotalSeconds;
        _lastFrameStart = now;

        Raylib.BeginDrawing();
        RunFrameLoop(FixedFrameTime ?? (FramesRun == 0 ? 1f / 60f : frameTime));
        if (_screenshotPath is not null || _captureRequested)
        {
            SaveFrame();
        }

        Raylib.EndDrawing();
    }

    private void OpenWindow()
    {
        var flags = ConfigFlags.HighDpiWindow;
        if (Options.Resizable)
        {
            flags |= ConfigFlags.ResizableWindow;
        }

        if (Options.VSync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Raylib does not survive a display that refuses the connection: connect first, and stay
        // connected while Raylib connects, so that the X server cannot reset itself in between.
        var probe = IntPtr.Zero;
        if (OperatingSystem.IsLinux())
        {
            probe = X11.Connect();
            if (probe == IntPtr.Zero)
            {
                throw new InvalidOperationException($"The window could not be opened: the X display \"{Environment.GetEnvironmentVariable("DISPLAY")}\" does not answer.");
            }
        }

        Size size;
        try
        {
            _screen = X11.ScreenSize(probe);
            size = Fit(new Size(Options.Width, Options.Height), _screen);
            RaylibNotes.ShowWarnings();
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(size.Width, size.Height, Options.Title);
        }
        finally
        {
            X11.Disconnect(probe);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: no display is available.");
        }

        _windowOpen = true;
        Raylib.SetWindowMinSize(Math.Min(size.Width, WindowFit.Minimum.Width), Math.Min(size.Height, WindowFit.Minimum.Height));
        if (_screen is { } screen)
        {
            Raylib.SetWindowMaxSize(screen.Width, screen.Height);
        }

        if (Options.LogToFile)
        {
            _logFile = Logging.FileLogSink.AttachInDataFolder(Options.LogFileName);
        }

        // Any key is a game key: Escape must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFrameRate);
        Display.OpenWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Audio.AudioDevice.Open();
        _lastFrameStart = _clock.Elapsed;
    }

    /// <summary>The size a window asked for at <paramref name="requested"/> opens at, with a warning when that is another.</summary>
    /// <exception cref="InvalidOperationException">The screen's size is not known and the size is not one to open blindly.</exception>
    private static Size Fit(Size requested, Size? screen)
    {
        if (screen is not { } known)
        {
            return WindowFit.OpensWithoutScreen(requested) ? requested : throw new InvalidOperationException(WindowFit.RefusalWithoutScreen(requested));
        }

        var fitted = WindowFit.IntoScreen(requested, known);
        if (fitted != requested)
        {
            Logging.Log.Warning(WindowFit.Explain(requested, fitted, known));
        }

        return fitted;
    }

    private unsafe void SaveFrame()
    {
        // Quads still waiting in Raylib's batch belong to the frame too.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (_screenshotPath is { } path)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (!Raylib.ExportImage(image, path))
                {
                    Logging.Log.Error($"The screenshot could not be written to {path}.");
                }

                _screenshotPath = null;
            }

            if (_captureRequested)
            {
                _captureRequested = false;
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
                var pixels = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
                _capture = new Texture("frame", image.Width, image.Height, pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What a window on an X server needs before Raylib opens it.</summary>
    private static partial class X11
    {
        private static readonly IntPtr NoClientLibrary = new(-1);

        /// <summary>
        /// A connection to the display, trying for about two seconds (a server that resets itself
        /// refuses connections meanwhile); zero when none could be made. Without an X client
        /// library the window system is something else: a non-zero dummy lets Raylib try.
        /// </summary>
        public static IntPtr Connect(int attempts = 10)
        {
            try
            {
                for (var attempt = 0; attempt < attempts; attempt++)
                {
                    var display = XOpenDisplay(IntPtr.Zero);
                    if (display != IntPtr.Zero)
                    {
                        return display;
                    }

                    if (attempt + 1 < attempts)
                    {
                        Thread.Sleep(200);
                    }
                }

                return IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return NoClientLibrary;
            }
        }

        /// <summary>The size of the display's default screen; null without a connection.</summary>
        public static Size? ScreenSize(IntPtr display)
        {
            if (display == IntPtr.Zero || display == NoClientLibrary)
            {
                return null;
            }

            var screen = XDefaultScreen(display);
            return new Size(XDisplayWidth(display, screen), XDisplayHeight(display, screen));
        }

        public static void Disconnect(IntPtr display)
        {
            if (display != IntPtr.Zero && display != NoClientLibrary)
            {
                _ = XCloseDisplay(display);
            }
        }

        [LibraryImport("libX11.so.6")]
        private static partial IntPtr XOpenDisplay(IntPtr name);

        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XDefaultScreen(IntPtr display);

        [LibraryImport("libX11.so.6")]
        private static partial int XDisplayWidth(IntPtr display, int screen);

        [LibraryImport("libX11.so.6")]
        private static partial int XDisplayHeight(IntPtr display, int screen);
    }
}
