using System.Collections;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Player;
using Cleave.Game.Rewards;
using Cleave.Game.Services;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Game;

/// <summary>
/// The game's flow: loads the level of the stored level number, starts a run, ends it once in a win or a loss, and
/// replaces the level by a fresh load. A run's <see cref="State"/> is real state: a run starts only from
/// <see cref="RunState.Waiting"/>, and is won or lost only while <see cref="RunState.Playing"/>; the first of the two
/// ends it. One load at a time. Also scatters the money pick-ups that fly to the counter. It decides on what the
/// systems report to the scene's <see cref="LevelRun"/> (a hit player loses the run, a completed level wins it, a
/// burst chest scatters money, the finish opens the chest) and answers the screens' buttons
/// (<see cref="IScreenActions"/>). Main thread; its loads and pick-up flights are frame tasks.
/// </summary>
public sealed class GameCore : Behaviour, IScreenActions
{
    /// <summary>Path format of the level resources.</summary>
    public const string LevelPathFormat = "Levels/Level_{0}";

    /// <summary>Level resources are numbered 1..15; stored levels beyond wrap around.</summary>
    public const int LevelResourceCount = 15;

    public const int MoneyPickupCount = 15;

    public PlayerController? PlayerController;

    /// <summary>When set, every load places this template instead of the level resource.</summary>
    public GameObject? LevelPrefab;

    public LevelController? CurrentLevel;

    /// <summary>The level's chest, found when the level is placed.</summary>
    public Case? LevelCase;

    public SkyMaterial? skybox1, skybox2, skybox3;
    public Color4f fog1, fog2, fog3;

    /// <summary>The money pick-up that <see cref="SpawnMoney"/> scatters.</summary>
    public GameObject? GoldbarPrefab;

    /// <summary>The scene's screens, record, camera and sound, handed in by the scene's build.</summary>
    public GameUI? UI;
    public GameData? Data;
    public GameCamera? Camera;
    public AudioManager? Audio;

    private FrameTask? _loading;

    public RunState State { get; private set; } = RunState.Loading;

    /// <summary>The level number of the level in play: the stored level, or the one played in its place.</summary>
    public int PlayedLevel { get; private set; } = 1;

    /// <summary>
    /// Why the last load could not place the stored level's file, as one line that names the file (and the level
    /// played in its place, if any); null when it placed it.
    /// </summary>
    public string? LoadProblem { get; private set; }

    /// <summary>A level load is under way.</summary>
    public bool IsLoading => _loading is { IsRunning: true };

    /// <summary>The scene's level run, whose reports this core decides on; taken when the core is made.</summary>
    private LevelRun _run = null!;

    protected override void Awake()
    {
        this.RegisterGameSystem();
        GameObject.Scene!.GetSystem<GameSystems>().Add<IScreenActions>(this);
        _run = GameObject.Scene.GetSystem<LevelRun>();
        _run.PlayerHit += LevelLose;
        _run.Completed += LevelWin;
        _run.ChestBurst += ScatterChestMoney;
        _run.CoinsEarned += SpawnMoney;
        _run.FinishReached += OpenChest;
    }

    protected override void OnDestroy()
    {
        this.UnregisterGameSystem();
        GameObject.Scene?.FindSystem<GameSystems>()?.Remove<IScreenActions>(this);
        _run.PlayerHit -= LevelLose;
        _run.Completed -= LevelWin;
        _run.ChestBurst -= ScatterChestMoney;
        _run.CoinsEarned -= SpawnMoney;
        _run.FinishReached -= OpenChest;
    }

    protected override void Start()
    {
        UI?.ShowStartScreen(true);
        BeginLoad();
    }

    /// <summary>The level resource number of a stored level: 1..15, where 16 and 17 give 1, 18 gives 2, 31 gives 15.</summary>
    public static int LevelResourceNumber(int storedLevel)
    {
        int n = storedLevel - storedLevel / 16 * 16;
        return n == 0 ? 1 : n;
    }

    /// <summary>The sky (1 day, 2 sunset, 3 night) of a level resource number.</summary>
    public static int SkyOf(int resourceNumber) => resourceNumber <= 5 ? 1 : resourceNumber <= 10 ? 2 : 3;

    /// <summary>Starts the run (the start screen's button): counts the attempt twice, reports the start, sets the player going. Only while waiting.</summary>
    public void StartLevel()
    {
        if (State != RunState.Waiting)
        {
            Log.Info($"StartLevel ignored: the run is {State}");
            return;
        }
        var data = Data;
        StartGame();
        PlayerController?.EnableMove(true);
        PlayerController?.EnableControls(true);
        data?.AddAttempt();
        if (data?.Level == 1) UI?.EnableHintAttack(false);
        UI?.ShowGameScreen(true);
        State = RunState.Playing;
    }

    /// <summary>Counts an attempt and reports the start of the run.</summary>
    public void StartGame()
    {
        if (Data is not { } data) return;
        data.AddAttempt();
        Quorel.FireRoundStartEvent(data.Level, data.Attempt);
    }

    /// <summary>
    /// Ends the run as a win: stops the player, reports it, shows the win screen, then raises the stored level to the
    /// level after the one played (never lowering it: a level played in place of a stored one that did not load
    /// leaves the stored one). Only while playing.
    /// </summary>
    public void LevelWin()
    {
        if (State != RunState.Playing) return;
        State = RunState.Won;
        PlayerController?.EnableControls(false);
        PlayerController?.EnableMove(false);
        Log.Info("LevelWin");
        var data = Data;
        if (data != null) Quorel.FireRoundEndEvent(data.Level, data.Attempt);
        Audio?.LevelPassed();
        UI?.ShowWinScreen(true);
        if (data != null) data.Level = Math.Max(data.Level, PlayedLevel == int.MaxValue ? PlayedLevel : PlayedLevel + 1);
    }

    /// <summary>Ends the run as a loss: shakes the camera, stops the player, reports it, pulses, shows the lose screen. Only while playing.</summary>
    public void LevelLose()
    {
        if (State != RunState.Playing) return;
        State = RunState.Lost;
        Camera?.ShakeCamera(0.15f, 0.4f);
        PlayerController?.EnableControls(false);
        PlayerController?.EnableMove(false);
        Log.Info("LevelLose");
        if (Data is { } data) Quorel.FireRoundFailEvent(data.Level, data.Attempt);
        HapticManager.HapticMedium(GameObject.Scene);
        Audio?.GameOver();
        UI?.ShowLoseScreen(true);
    }

    /// <summary>Replaces the level by a fresh load of the stored level (the win screen's button).</summary>
    public void NextLevel() => ReplaceLevel(nameof(NextLevel));

    /// <summary>The same as <see cref="NextLevel"/> (the lose screen's button; the stored level did not change).</summary>
    public void RestartLevel() => ReplaceLevel(nameof(RestartLevel));

    /// <summary>Stores <paramref name="value"/> as the level and loads it.</summary>
    public void ChangeLevel(int value)
    {
        Log.Info("ChangeLevel = " + value);
        if (Data is { } data) data.Level = value;
        NextLevel();
    }

    /// <summary>Hands the guard type (1..4) to the player.</summary>
    public void SetDefenceType(int type) => PlayerController?.SetDefenceType(type);

    /// <summary>Starts a load unless one is under way.</summary>
    public void InitLevel()
    {
        if (!IsLoading) BeginLoad();
    }

    /// <summary>Destroys the level, resets the player and loads again; refused while a load is under way.</summary>
    private void ReplaceLevel(string caller)
    {
        if (IsLoading)
        {
            Log.Info($"{caller} ignored: a level is loading");
            return;
        }
        // The blood pools lying in the level are the scene's: they go back out of sight instead of going with it.
        GameObject.Scene?.GetSystem<BloodPools>().PutAway();
        if (CurrentLevel.Alive()) Destroy(CurrentLevel!.GameObject);
        CurrentLevel = null;
        LevelCase = null;
        _run.LevelRoot = null;
        PlayerController?.ResetController();
        UI?.ShowStartScreen(true);
        BeginLoad();
    }

    private void BeginLoad()
    {
        State = RunState.Loading;
        _loading = StartTask(LoadLevel());
    }

    /// <summary>
    /// Loads the level of the stored number, one frame later (so that a destroyed level is gone first). When its
    /// file is missing or broken, one line names the file (<see cref="LoadProblem"/>, also shown on the start screen)
    /// and the nearest lower level that loads is placed in its place; the stored level is never changed by a load.
    /// When no level loads, nothing is placed (<see cref="RunState.NoLevel"/>). A level not built before is built a part
    /// a frame while the start screen shows.
    /// </summary>
    public IEnumerator LoadLevel()
    {
        int stored = Data?.Level ?? 1;
        int number = LevelResourceNumber(stored);
        yield return null;
        string path = string.Format(LevelPathFormat, number);
        Log.Info("levelPath = " + path);
        LoadProblem = null;
        if (LevelPrefab.Alive())
        {
            ChangeSkyBox(SkyOf(number));
            Place(LevelPrefab!, stored);
            yield break;
        }
        foreach (var _ in Resources.LoadInSteps(path)) yield return null;
        var template = LevelTemplate(number, out var problem);
        int placed = number;
        for (int lower = number - 1; template == null && lower >= 1; lower--)
            if ((template = LevelTemplate(lower, out _)) != null) placed = lower;
        if (problem != null)
        {
            LoadProblem = template != null ? $"{problem}; level {stored - (number - placed)} is played in its place" : problem;
            Log.Error(LoadProblem);
        }
        UI?.ShowLoadProblem(LoadProblem);
        if (template == null)
        {
            Log.Error(string.Format("LoadLevel() - Error! Level at {0} - Not found!", path));
            State = RunState.NoLevel;
            yield break;
        }
        ChangeSkyBox(SkyOf(placed));
        Place(template, stored - (number - placed));
        yield return null;
    }

    /// <summary>The template of level resource <paramref name="number"/>, or null with the line that says why there is none.</summary>
    private static GameObject? LevelTemplate(int number, out string? problem)
    {
        var asset = Resources.Load(string.Format(LevelPathFormat, number));
        problem = asset switch
        {
            GameObject { IsTemplate: true } => null,
            LevelFileError error => error.Message,
            _ => $"{LevelLibrary.FileName(number)}: not found",
        };
        return problem == null ? (GameObject)asset! : null;
    }

    private void Place(GameObject template, int levelNumber)
    {
        PlayedLevel = levelNumber;
        var copy = Instantiate(template, Vec3.Zero, Quat.Identity);
        CurrentLevel = copy.GetComponent<LevelController>();
        CurrentLevel?.Init(PlayerController);
        _run.LevelRoot = CurrentLevel?.Transform;
        LevelCase = copy.GetComponentInChildren<Case>();
        var ui = UI;
        var data = Data;
        ui?.SetLevelNumber(levelNumber);
        ui?.UpdateLevelProgress(0f);
        ui?.UpdateMoney(data?.Money ?? 0, false);
        State = RunState.Waiting;
    }

    /// <summary>Sky and fog 1 (day), 2 (sunset) or 3 (night); other values change nothing but the run's <see cref="LevelRun.LevelType"/>.</summary>
    public void ChangeSkyBox(int value)
    {
        _run.LevelType = 1;
        var (sky, fog) = value switch
        {
            1 => (skybox1, fog1),
            2 => (skybox2, fog2),
            3 => (skybox3, fog3),
            _ => (null, default),
        };
        if (sky == null) return;
        RenderSettings.Sky = sky;
        RenderSettings.FogColor = fog;
    }

    /// <summary>Opens the level's chest, if it has a live one (the player reached the finish).</summary>
    private void OpenChest()
    {
        if (LevelCase is { } chest && chest.Alive()) chest.Open();
    }

    /// <summary>The chest's burst scatters <see cref="MoneyPickupCount"/> pick-ups.</summary>
    private void ScatterChestMoney(Vec3 position) => SpawnMoney(position);

    /// <summary>Scatters <paramref name="count"/> pick-ups around a point of the level; each flies to the money counter.</summary>
    public void SpawnMoney(Vec3 spawnPosition, int count = MoneyPickupCount)
    {
        var camera = Camera?.MainCamera;
        var ui = UI;
        if (!GoldbarPrefab.Alive() || !CurrentLevel.Alive() || !camera.Alive() || ui == null) return;
        var target = camera!.ScreenToWorldPoint(ui.MoneyTextPosition + new Vec3(0f, 0f, 5f));
        for (int i = 0; i < count; i++)
        {
            var p = Rng.InsideUnitCircle;
            var pickup = Instantiate(GoldbarPrefab!, CurrentLevel!.Transform);
            pickup.Transform.Position = new Vec3(spawnPosition.X + 1.5f * p.X, spawnPosition.Y, spawnPosition.Z + 1.5f * p.Y);
            pickup.Transform.LocalScale = new Vec3(0.8f);
            StartTask(MoveObjectTo(pickup.Transform, target));
        }
    }

    /// <summary>Flies one pick-up to <paramref name="targetPosition"/>, spinning and shrinking; ends early when the pick-up is gone with its level.</summary>
    public IEnumerator MoveObjectTo(Transform objectTransform, Vec3 targetPosition)
    {
        float speed = 1f;
        float delay = Rng.Range(0f, 0.75f);
        for (float waited = 0f; waited < delay; waited += Time.DeltaTime)
        {
            yield return null;
            if (!objectTransform.Alive()) yield break;
        }
        const float rotateSpeed = 200f, scaleSpeed = 1f;
        objectTransform.Rotation = MathX.AngleAxis(Rng.Range(0f, 360f), Rng.OnUnitSphere);
        while (objectTransform.Alive() && objectTransform.Position != targetPosition)
        {
            float dt = Time.DeltaTime;
            objectTransform.Rotate(Vec3.UnitX, rotateSpeed * dt);
            objectTransform.Position = MathX.MoveTowards(objectTransform.Position, targetPosition, speed * dt);
            objectTransform.LocalScale = MathX.MoveTowards(objectTransform.LocalScale, Vec3.Zero, scaleSpeed * dt);
            speed += 0.35f;
            yield return null;
        }
        if (!objectTransform.Alive()) yield break;
        HapticManager.HapticLight(GameObject.Scene);
        Audio?.Coin();
        objectTransform.GameObject.SetActive(false);
    }

    }
