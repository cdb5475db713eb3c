namespace Cleave.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Runs a scene in a desktop window (raylib): a resizable portrait window, the pointer from the mouse or the first
/// touch (as input events), F11 for fullscreen, F3 for the frame time, the audio device when there is one, and a PNG
/// screenshot of the frame a run ends on. A scene that plays a run back (<see cref="Scene.Playback"/>) takes nothing from the
/// mouse or the keys: Space pauses and resumes it, the right arrow steps one frame while it is paused, and a bar shows
/// how far it has played. Main thread only; one window per process.
/// <para>Under a virtual display without multisampling support the window is opened again without it. The frames of
/// a screenshot run are drawn into an off-screen target and the last is read back from there, which is reliable where
/// reading the swapped screen is not.</para>
/// </summary>
public sealed class WindowHost : IDisposable
{
    private static readonly (Key key, KeyboardKey raylib)[] KeyMap =
    [
        (Key.Escape, KeyboardKey.Escape), (Key.F11, KeyboardKey.F11), (Key.R, KeyboardKey.R),
        (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Tab, KeyboardKey.Tab),
        (Key.E, KeyboardKey.E), (Key.K, KeyboardKey.K), (Key.F3, KeyboardKey.F3),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.W, KeyboardKey.W), (Key.S, KeyboardKey.S),
        (Key.KeypadEnter, KeyboardKey.KpEnter), (Key.F5, KeyboardKey.F5), (Key.Right, KeyboardKey.Right),
    ];

    /// <summary>The least severe of raylib's own lines that reach the console.</summary>
    internal const TraceLogLevel TraceLevel = TraceLogLevel.Warning;

    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio _audio;
    private readonly List<Key> _keys = [];
    private readonly System.Diagnostics.Stopwatch _cpu = new();
    private bool _disposed;
    private bool _showFrameTime, _playbackHeld;
    private int _appliedFrameRate;

    /// <summary>
    /// Opens the window; throws <see cref="InvalidOperationException"/> with a one-line reason when none can be opened
    /// (no display, no OpenGL 3.3). The display is checked before the window library is asked.
    /// </summary>
    /// <param name="seed">Seed of the scene's random numbers; null leaves them unseeded (different in every run).</param>
    public WindowHost(int width = 540, int height = 960, string title = "Cleave", int? seed = null)
    {
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        Scene = new Scene("Main", seed);
        Raylib.SetTraceLogLevel(TraceLevel);
        var flags = ConfigFlags.ResizableWindow | (Scene.Clock.VSyncCount > 0 ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("The window could not open with multisampling; trying without it.");
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, title);
        }
        if (!Raylib.IsWindowReady())
            throw new InvalidOperationException("No window could be opened: a display with OpenGL 3.3 is needed (or run with --headless).");
        Raylib.SetExitKey(KeyboardKey.Null); // Esc is the scene's key; closing the window quits
        _appliedFrameRate = Scene.Clock.TargetFrameRate;
        Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        Scene.Screen.Width = Raylib.GetScreenWidth();
        Scene.Screen.Height = Raylib.GetScreenHeight();
        try
        {
            _renderer = new RaylibRenderer();
        }
        catch
        {
            Raylib.CloseWindow(); // opened above; nothing else will close it
            throw;
        }
        _audio = new RaylibAudio();
        Scene.Audio.Backend = _audio;
        Scene.Active = Scene;
    }

    public Scene Scene { get; private set; }

    /// <summary>
    /// Tears the scene down and puts a fresh one in its place, with the same data and content folders and frame timing (a run
    /// started over from nothing). Between frames.
    /// </summary>
    /// <param name="seed">Seed of the new scene's random numbers; null leaves them unseeded.</param>
    public void RenewScene(int? seed)
    {
        var old = Scene;
        old.Clear();
        old.Audio.Backend = null;
        Scene = new Scene("Main", seed) { DataFolderOverride = old.DataFolderOverride, ContentFolder = old.ContentFolder, Repeatable = old.Repeatable };
        Scene.Audio.Backend = _audio;
        Scene.Active = Scene;
    }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>
    /// Seconds per frame when set, and the scene is then <see cref="Scene.Repeatable"/> (screenshots); null uses the
    /// measured frame time.
    /// </summary>
    public float? FixedFrameTime
    {
        get => _fixedFrameTime;
        set
        {
            _fixedFrameTime = value;
            Scene.Repeatable = value != null;
        }
    }

    private float? _fixedFrameTime;

    /// <summary>
    /// Runs until the window is closed, until <paramref name="frames"/> frames have run when it is positive, or until
    /// <paramref name="done"/>, called after each frame the scene ran, holds, or the scene asks to quit.
    /// With <paramref name="screenshotPath"/>, the last frame drawn is also written there as a PNG, whichever of those
    /// ended the run; an <see cref="IOException"/> says when it could not be.
    /// </summary>
    public void Run(int frames = 0, string? screenshotPath = null, Func<bool>? done = null)
    {
        RenderTexture2D target = default;
        bool drawn = false;
        try
        {
            while (!Raylib.WindowShouldClose())
            {
                bool last = frames > 0 && Frame + 1 >= frames;
                // A screenshot run draws every frame off screen: the run may end at any frame (the built-in player's
                // last level won, a quit), and the picture is of the frame it ended on.
                if (screenshotPath != null) target = MatchScreen(target);
                bool ran = RunFrame(screenshotPath != null ? target : null);
                drawn = true;
                if (last || Scene.QuitRequested || (ran && done?.Invoke() == true)) break;
            }
            if (screenshotPath != null)
            {
                if (!drawn) throw new IOException($"The window closed before its first frame: no screenshot was written to {Path.GetFullPath(screenshotPath)}.");
                SaveScreenshot(target, screenshotPath);
            }
            Log.Info($"Ran {Frame} frames; {_renderer.GpuMeshCount} meshes held on the GPU.");
            if (screenshotPath != null) Console.WriteLine(_renderer.Stats);
        }
        finally
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>The off-screen target at the window's size: the one given while the size holds, a new one after a resize.</summary>
    private static RenderTexture2D MatchScreen(RenderTexture2D target)
    {
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        if (target.Id != 0 && target.Texture.Width == width && target.Texture.Height == height) return target;
        if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }

    /// <summary>Draws a frame, running the scene's frame unless a replay is paused; returns whether the scene's frame ran.</summary>
    private bool RunFrame(RenderTexture2D? target)
    {
        SampleInput();
        var playback = Scene.Playback;
        bool runs = true;
        if (playback != null)
        {
            // The played run's keys and screen size stand (the window opens at its size); the window's own are its controls.
            if (_keys.Contains(Key.Space)) _playbackHeld = !_playbackHeld;
            runs = playback.Played < playback.Count && (!_playbackHeld || _keys.Contains(Key.Right));
        }
        else
        {
            Scene.Screen.Width = Raylib.GetScreenWidth();
            Scene.Screen.Height = Raylib.GetScreenHeight();
        }

        if (Scene.Clock.TargetFrameRate != _appliedFrameRate)
        {
            // The game sets its frame rate at start-up, after the window opened.
            _appliedFrameRate = Scene.Clock.TargetFrameRate;
            Raylib.SetTargetFPS(Math.Max(0, _appliedFrameRate));
        }
        float dt = FixedFrameTime ?? Math.Clamp(Raylib.GetFrameTime(), 1e-4f, 0.1f);
        _renderer.Nudge = Scene.Haptics.AdvanceNudge(dt);

        _cpu.Restart();
        Raylib.BeginDrawing();
        if (target is { } rt) Raylib.BeginTextureMode(rt);
        Scene.Active = Scene;
        if (runs)
        {
            Scene.RunFrame(dt);
            Frame++;
        }
        if (playback == null)
        {
            // A second look at the input between the frame's work and its drawing, for the next frame: raylib sees a
            // mouse button only as a state at each look, so more looks lose fewer quick clicks.
            Raylib.PollInputEvents();
            SampleInput();
        }
        _renderer.DrawFrame(Scene);
        if (_showFrameTime) _renderer.DrawFrameTime(Scene.Clock.MeasuredFrameTime, Scene.Clock.MeasuredCpuTime);
        if (playback != null)
        {
            string caption = playback.Played >= playback.Count ? $"End of the replay ({playback.Count} frames)"
                : _playbackHeld ? $"Frame {playback.Played} of {playback.Count}: Space plays, Right steps a frame"
                : $"Frame {playback.Played} of {playback.Count}: Space pauses";
            _renderer.DrawReplayBar(playback.Count == 0 ? 1f : playback.Played / (float)playback.Count, caption);
        }
        if (target is { } rt2)
        {
            Raylib.EndTextureMode();
            // Show the captured frame too; render textures are stored bottom-up.
            var tex = rt2.Texture;
            Raylib.DrawTextureRec(tex, new Rectangle(0, 0, tex.Width, -tex.Height), Vec2.Zero, Color.White);
        }
        // The frame's own work, before EndDrawing waits for the display.
        float cpu = (float)_cpu.Elapsed.TotalSeconds;
        Raylib.EndDrawing();
        Scene.Clock.RecordMeasurements(Raylib.GetFrameTime(), cpu);
        return runs;
    }

    /// <summary>The input since the last look, as events for the scene; the host's own keys F3 and F11 act at once.</summary>
    private void SampleInput()
    {
        bool held;
        Vec2 topLeft;
        if (Raylib.GetTouchPointCount() > 0)
        {
            held = true;
            topLeft = Raylib.GetTouchPosition(0);
        }
        else
        {
            // A window that lost focus gets no release: let go of the pointer as the release would.
            held = Raylib.IsMouseButtonDown(MouseButton.Left) && Raylib.IsWindowFocused();
            topLeft = Raylib.GetMousePosition();
        }
        // raylib queues every key press of the frame, so a tap released before the frame is still seen; the mouse
        // button and touches it keeps only as states, so a press and release that both fall between two frames do not
        // show. A press is seen when it is still down at the frame or when it began during the last frame's wait.
        _keys.Clear();
        for (var k = (KeyboardKey)Raylib.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)Raylib.GetKeyPressed())
            foreach (var (key, raylib) in KeyMap)
                if (raylib == k) _keys.Add(key);
        if (_keys.Contains(Key.F11)) Raylib.ToggleBorderlessWindowed();
        if (_keys.Contains(Key.F3)) _showFrameTime = !_showFrameTime;
        // raylib counts rows from the top; the engine's screen points count from the bottom.
        Scene.Input.Sample(held, new Vec2(topLeft.X, Raylib.GetScreenHeight() - topLeft.Y), _keys);
    }

    /// <summary>
    /// Encodes the frame as PNG in memory and writes the file here: raylib's own file writing reports success when
    /// the disk refused the data, so a full disk would pass unnoticed. Throws <see cref="IOException"/> on failure.
    /// </summary>
    private static unsafe void SaveScreenshot(RenderTexture2D target, string path)
    {
        var full = Path.GetFullPath(path);
        var image = Raylib.LoadImageFromTexture(target.Texture);
        byte[] png;
        try
        {
            Raylib.ImageFlipVertical(ref image);
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) throw new IOException($"The screenshot for {full} could not be encoded as PNG.");
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        try
        {
            // Written beside the target and renamed over it, so a full disk leaves no partial PNG behind.
            TextFiles.WriteAtomic(full, png);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The screenshot could not be written to {full} ({ex.Message}).", ex);
        }
        Log.Info($"Screenshot written to {full}");
    }

    /// <summary>Tears the scene down once (destroy callbacks run once), then closes audio and the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Scene.Clear();
        if (Scene.Active == Scene) Scene.Active = null;
        Scene.Audio.Backend = null;
        _renderer.Dispose();
        _audio.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }
}
