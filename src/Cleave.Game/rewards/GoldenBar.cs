using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Services;
using Cleave.Game.Slicing;
using Cleave.Game.UI;
using Cleave.Game.World;

namespace Cleave.Game.Rewards;

/// <summary>
/// The golden bar in the chest. Released by the chest's burst, it rises <see cref="RiseHeight"/> units in
/// <see cref="RiseTime"/> seconds while it grows and turns, and only then can be cut (its collider is off until
/// then). Every cut of the bar or of any of its pieces pays <see cref="PayPerCut"/> with a money label from the
/// blade; the first cut also puts out its glow, sets loose objects nearby spinning and wins the level
/// <see cref="WinDelay"/> seconds of game time later, if the run is still being played then.
/// <para>The bar's logic lives on the original bar alone: a cut's copy (the positive piece) loses its
/// <see cref="GoldenBar"/> before its first frame, and its glow with it, so a piece neither pays twice nor wins
/// again. Main thread; the rise and the wait are frame tasks in scaled game time.</para>
/// </summary>
public sealed class GoldenBar : Behaviour, IObjectSlicedEvent
{
    public const float RiseHeight = 3f;
    public const float RiseTime = 0.5f;
    public const int PayPerCut = 10;

    /// <summary>Coins that fly from a cut of the bar to the money counter, beside its label.</summary>
    public const int CoinsPerCut = 4;
    public const float WinDelay = 3.5f;

    /// <summary>Reach (world units) of the spin that the first cut gives loose objects.</summary>
    public const float SpinReach = 10f;

    /// <summary>Makes the bar cuttable; required.</summary>
    public CuttableObject? _objectSlicer;

    /// <summary>Off until the bar has risen.</summary>
    public Collider? _collider;

    /// <summary>The bar's glow, put out by its first cut.</summary>
    public GameObject? _glow;

    /// <summary>Raised at the first cut.</summary>
    public Action? OnDeath;

    /// <summary>The end-of-level wait, started by the first cut.</summary>
    [NonSerialized] private FrameTask? _endLevel;

    /// <summary>The first cut has happened.</summary>
    public bool IsCut => _endLevel != null;

    protected override void Start()
    {
        if (_collider != null) _collider.Enabled = false;
        Init();
    }

    /// <summary>Hooks the bar to its cuttable component, keeping whatever else listens to it.</summary>
    public void Init()
    {
        if (_objectSlicer == null) return;
        _objectSlicer.OnDeath += Death;
        _objectSlicer.OnSliced += Sliced;
    }

    /// <summary>Shows the bar and starts its rise, or hides it.</summary>
    public void Enable(bool enable)
    {
        GameObject.SetActive(enable);
        if (enable) StartTask(EnableAnimation());
    }

    /// <summary>
    /// The rise: position up by <see cref="RiseHeight"/> and scale from 0 to 1 evenly over <see cref="RiseTime"/>,
    /// the local Euler angles turned from their start to (0, 360, 0) (<see cref="SlerpEuler"/>); then the bar is at
    /// its end pose and the collider goes on.
    /// </summary>
    public IEnumerator EnableAnimation()
    {
        var startPosition = Transform.Position;
        var endPosition = startPosition + RiseHeight * Vec3.UnitY;
        var startEuler = Transform.LocalEulerAngles;
        var endEuler = new Vec3(0f, 360f, 0f);
        void Pose(float f)
        {
            Transform.LocalEulerAngles = SlerpEuler(startEuler, endEuler, f);
            Transform.Position = startPosition + (endPosition - startPosition) * f;
            Transform.LocalScale = new Vec3(f);
        }
        for (float t = 0f; t <= RiseTime; t += Time.DeltaTime)
        {
            Pose(MathX.Clamp01(t / RiseTime));
            yield return null;
        }
        // The last frame's t may fall just short of the end: the bar ends at its full height and size all the same.
        Pose(1f);
        if (_collider != null) _collider.Enabled = true;
    }

    /// <summary>
    /// Two Euler triples taken as vectors: the direction turns evenly from <paramref name="from"/> to
    /// <paramref name="to"/> and the length changes linearly (<paramref name="t"/> clamped to 0..1). When either
    /// is about zero there is no direction to turn, and the two are blended linearly; otherwise it is
    /// <see cref="MathX.Slerp"/>.
    /// </summary>
    public static Vec3 SlerpEuler(Vec3 from, Vec3 to, float t)
    {
        t = MathX.Clamp01(t);
        const float nearZero = 1e-4f;
        if (from.Length() < nearZero || to.Length() < nearZero) return Vec3.Lerp(from, to, t);
        return MathX.Slerp(from, to, t);
    }

    /// <summary>
    /// A cut of the bar or of one of its pieces: +<see cref="PayPerCut"/> to the record (saved), the counter
    /// counting up from the money before, a label from the blade (not from <paramref name="position"/>, where the cut
    /// object was), and the coin sound.
    /// </summary>
    public void Sliced(Vec3 position)
    {
        var data = this.GameSystem<GameData>();
        if (data == null) return;
        int money = data.Money;
        data.AddMoney(PayPerCut);
        var ui = this.GameSystem<GameUI>();
        ui?.UpdateMoney(money, true);
        if (this.GameSystem<PlayerController>() is { } player) ui?.SpawnMoneyText(player.SlicerPosition());
        GameObject.Scene?.GetSystem<LevelRun>().ReportCoinsEarned(position, CoinsPerCut);
        this.GameSystem<AudioManager>()?.Coin();
    }

    /// <summary>The first cut: the glow goes out, loose objects nearby spin, and the win is scheduled (once).</summary>
    public void Death()
    {
        if (IsCut) return;
        if (_glow.Alive()) _glow!.SetActive(false);
        this.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_gold, Transform.Position);
        AddForce(GameLayers.Destructible);
        OnDeath?.Invoke();
        _endLevel = StartTask(EndLevel());
    }

    /// <summary>
    /// Sets the rigid bodies of colliders on <paramref name="layerNumber"/> within <see cref="SpinReach"/> spinning:
    /// each body once, made dynamic, with a torque whose components are random whole numbers from −200 to 199.
    /// </summary>
    public void AddForce(int layerNumber)
    {
        foreach (var body in Case.BodiesInReach(Transform.Position, SpinReach, layerNumber))
        {
            body.isKinematic = false;
            body.AddTorque(new Vec3(Rng.Range(-200, 200), Rng.Range(-200, 200), Rng.Range(-200, 200)), ForceMode.Force);
        }
    }

    /// <summary>Reports the level completed <see cref="WinDelay"/> seconds of game time after the first cut; the run refuses a win once it has ended.</summary>
    public IEnumerator EndLevel()
    {
        yield return Wait.Seconds(WinDelay);
        GameObject.Scene?.GetSystem<LevelRun>().ReportCompleted();
    }

    /// <summary>
    /// Called on the original (the negative piece) as the cut makes its pieces, before the cut is reported: the
    /// positive piece is a copy of the bar, so its copy of this component is taken away before it starts, and its
    /// copy of the glow goes out.
    /// </summary>
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        var copy = resultPos.GetComponent<GoldenBar>();
        if (copy == null || copy == this) return;
        if (copy._glow.Alive()) copy._glow!.SetActive(false);
        copy.Enabled = false;
        Destroy(copy);
    }
}
