namespace Cleave.Engine.Hosts;

/// <summary>
/// Runs a scene without a window: a fixed frame time, a scripted primary pointer, seeded random numbers and each
/// frame waiting for the work it queued on other threads, so that a run repeats exactly. Tests and the program's
/// <c>--headless</c> option use it. Main thread only; its scene, made fresh with its own clock, input and settings,
/// is the active one from its creation to its disposal in the flow of calls that made it (a test's own: hosts of tests
/// running at the same time do not meet).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly SortedDictionary<int, List<Action>> _script = [];
    /// <summary>Where the scripted pointer was last put.</summary>
    private Vec2 _pointerPosition;

    /// <param name="seed">Seed of the scene's random numbers (<see cref="Rng"/>).</param>
    /// <param name="frameTime">Real seconds per frame.</param>
    /// <param name="dataFolder">Persistent data folder for this run; null keeps the usual one.</param>
    public HeadlessHost(int seed = 1, float frameTime = 1f / 60f, string? dataFolder = null)
    {
        if (!(frameTime > 0f)) throw new ArgumentOutOfRangeException(nameof(frameTime), "The frame time must be positive.");
        FrameTime = frameTime;
        Scene = new Scene("Headless", seed) { DataFolderOverride = dataFolder, Repeatable = true };
        Scene.Active = Scene;
    }

    public Scene Scene { get; }

    public float FrameTime { get; }

    /// <summary>Frames run so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Presses the pointer at <paramref name="position"/> just before frame <paramref name="frame"/> (frames count from 1).</summary>
    public HeadlessHost PressAt(int frame, Vec2 position) => Push(frame, InputEvent.Down(position));

    /// <summary>Moves the pointer (held or not) just before the given frame.</summary>
    public HeadlessHost MoveAt(int frame, Vec2 position) => Push(frame, InputEvent.Move(position));

    /// <summary>Releases the pointer just before the given frame, where it is.</summary>
    public HeadlessHost ReleaseAt(int frame) => At(frame, () => Scene.Input.Push(InputEvent.Up(_pointerPosition)));

    /// <summary>
    /// A click at <paramref name="position"/>: pressed just before frame <paramref name="frame"/> and released
    /// <paramref name="holdSeconds"/> later, so a hold shorter than a frame puts the press and the release between the
    /// same two frames, as a quick click on a slow machine does.
    /// </summary>
    public HeadlessHost ClickAt(int frame, Vec2 position, float holdSeconds = 0.005f) =>
        PressAt(frame, position).Push(frame + (int)(holdSeconds / FrameTime), InputEvent.Up(position));

    /// <summary>A key press seen in the given frame.</summary>
    public HeadlessHost KeyAt(int frame, Key key) => Push(frame, InputEvent.Press(key));

    /// <summary>Pointer changes for the next frame.</summary>
    public void Press(Vec2 position) => PressAt(Frame + 1, position);
    public void Move(Vec2 position) => MoveAt(Frame + 1, position);
    public void Release() => ReleaseAt(Frame + 1);
    public void Click(Vec2 position, float holdSeconds = 0.005f) => ClickAt(Frame + 1, position, holdSeconds);

    private HeadlessHost Push(int frame, InputEvent e) => At(frame, () =>
    {
        if (e.Kind != InputEventKind.KeyPress) _pointerPosition = e.Position;
        Scene.Input.Push(e);
    });

    private HeadlessHost At(int frame, Action action)
    {
        if (!_script.TryGetValue(frame, out var list)) _script[frame] = list = [];
        list.Add(action);
        return this;
    }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) RunOneFrame();
    }

    /// <summary>Runs seconds of real time, rounded up to whole frames.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            RunOneFrame();
            if (condition()) return true;
        }
        return false;
    }

    private void RunOneFrame()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        Frame++;
        if (_script.Remove(Frame, out var actions))
            foreach (var a in actions) a();
        Scene.Active = Scene;
        Scene.RunFrame(FrameTime);
        float took = (float)System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalSeconds;
        Scene.Clock.RecordMeasurements(took, took);
    }

    public void Dispose()
    {
        Scene.Clear();
        if (Scene.Active == Scene) Scene.Active = null;
    }
}
