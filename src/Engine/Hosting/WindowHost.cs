using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stormdrop.Engine.Rendering;
using Stormdrop.Engine.UI;

namespace Stormdrop.Engine.Hosting;

/// <summary>
/// Runs the game in a desktop window: a resizable portrait window whose content is letterboxed
/// at 9:16, frames timed by the real clock, input read from the keyboard, mouse and touch screen.
/// Creating a host opens the window and starts a new run on the calling thread, as the headless
/// host does; disposing it closes the window. One window host can exist at a time.
/// </summary>
public sealed partial class WindowHost : IGameHost
{
    private static readonly KeyboardKey[] Keys = [.. Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null)];
    private static bool _open;

    private readonly SynchronizationContext? _previousContext;
    private readonly MainThreadSynchronizationContext _context = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _lastFrameStart;
    private string? _screenshotPath;
    private Texture? _capture;
    private bool _captureRequested;
    private bool _disposed;
    private Logging.FileLogSink? _logFile;

    /// <exception cref="InvalidOperationException">No window could be opened (no display), or one is already open.</exception>
    public WindowHost(WindowHostOptions? options = null)
    {
        Options = options ?? new WindowHostOptions();
        if (_open)
        {
            throw new InvalidOperationException("A window host is already open; dispose it first.");
        }

        if (Options.DataFolder is { } dataFolder)
        {
            Storage.DataFolder.Path = dataFolder;
        }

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

        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        }
        finally
        {
            X11.Disconnect(probe);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened: no display is available.");
        }

        _open = true;
        if (Options.LogToFile)
        {
            _logFile = Logging.FileLogSink.AttachInDataFolder();
        }

        // Any key is a game key: Escape must not close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(Options.TargetFrameRate);
        Display.OpenWindow(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Audio.AudioDevice.Open();

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_context);
        FrameLoop.SynchronizationContext = _context;
        RenderSystem.EnsureRegistered();
        StartRun();
    }

    public WindowHostOptions Options { get; }

    public int FramesRun { get; private set; }

    /// <summary>True until a quit was requested or the window was closed.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>The window's size in screen units.</summary>
    public Vector2 WindowSize => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    public void Run()
    {
        while (IsRunning)
        {
            Step();
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames (fewer if the window is closed meanwhile).</summary>
    public void Step(int frames = 1)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        ObjectDisposedException.ThrowIf(_disposed, this);
        for (var i = 0; i < frames && IsRunning; i++)
        {
            RunFrame();
        }
    }

    public void RequestQuit() => IsRunning = false;

    /// <summary>
    /// Starts a new run in the open window, as a new host would: the active scene is unloaded
    /// (objects marked to survive scene loads stay), time starts from zero, and an earlier quit
    /// request is forgotten.
    /// </summary>
    public void Restart()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        StartRun();
    }

    /// <summary>Resizes the window; the view is letterboxed anew at once, the frame buffer follows within a frame or two.</summary>
    public void SetWindowSize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Raylib.SetWindowSize(width, height);
        Display.Resize(width, height);
    }

    /// <summary>Writes the next frame drawn to a PNG file at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _screenshotPath = Path.GetFullPath(path);
    }

    /// <summary>Runs one frame and returns what it drew, in window pixels from the top-left.</summary>
    public Texture CaptureFrame()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _captureRequested = true;
        RunFrame();
        var capture = _capture ?? throw new InvalidOperationException("The window closed before the frame was drawn.");
        _capture = null;
        return capture;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        IsRunning = false;
        Audio.AudioDevice.Close();
        Display.CloseWindow();
        Raylib.CloseWindow();
        _open = false;
        _logFile?.Dispose();
        FrameLoop.SynchronizationContext = null;
        if (ReferenceEquals(SynchronizationContext.Current, _context))
        {
            SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }

    private void StartRun()
    {
        FrameLoop.Reset();
        Engine.Input.Reset();
        UIInput.Reset();
        if (Options.Seed is { } seed)
        {
            GameRandom.Seed(seed);
        }

        _lastFrameStart = _clock.Elapsed;
        IsRunning = true;
    }

    private void RunFrame()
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

        Engine.Input.BeginFrame(ReadInput());
        ReadTextInput();
        Raylib.BeginDrawing();
        FrameLoop.RunFrame(FramesRun == 0 ? 1f / 60f : frameTime);
        if (_screenshotPath is not null || _captureRequested)
        {
            SaveFrame();
        }

        Raylib.EndDrawing();
        FramesRun++;
    }

    private static InputState ReadInput()
    {
        var anyKey = false;
        foreach (var key in Keys)
        {
            if (Raylib.IsKeyDown(key))
            {
                anyKey = true;
                break;
            }
        }

        var anyButton = false;
        for (var button = MouseButton.Left; button <= MouseButton.Back; button++)
        {
            anyButton |= Raylib.IsMouseButtonDown(button);
        }

        var touches = Raylib.GetTouchPointCount();
        var pointer = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        var pointerDown = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        return new InputState(anyKey, anyButton, touches > 0, pointer, pointerDown);
    }

    private static void ReadTextInput()
    {
        UIInput.BeginFrame(Raylib.GetMouseWheelMove());
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            UIInput.Type(c);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
        {
            UIInput.PressBackspace();
        }

        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
        {
            UIInput.PressEnter();
        }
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
        public static IntPtr Connect()
        {
            try
            {
                for (var attempt = 0; attempt < 10; attempt++)
                {
                    var display = XOpenDisplay(IntPtr.Zero);
                    if (display != IntPtr.Zero)
                    {
                        return display;
                    }

                    Thread.Sleep(200);
                }

                return IntPtr.Zero;
            }
            catch (DllNotFoundException)
            {
                return NoClientLibrary;
            }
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
    }
}
