using System.Collections;
using Cleave.Game.Slicing;

namespace Cleave.Game.Pieces;

/// <summary>
/// Keeps the pieces of a cuttable prop cheap however many a level cuts. Copied onto both pieces of every cut, it puts
/// them on the scene's <see cref="PieceBudget"/>. A piece smaller than <see cref="debrisSize"/> goes onto
/// <see cref="debrisLayer"/>, whose pieces do not touch each other (they still land on the ground and meet the
/// characters): a heap of chips is then many small islands that each fall asleep, not one that never does, and
/// the solver's cost grows with the pieces rather than with their contacts. A piece that has lain still for
/// <see cref="RestAge"/>, or has moved for <see cref="MaxAwakeAge"/>, is frozen: stopped and put to sleep with the
/// pieces it touches. Main thread, each physics step.
/// </summary>
public sealed class Debris : Behaviour, IObjectSlicedEvent
{
    /// <summary>Game seconds after its cut from which a piece that is still is frozen.</summary>
    public const float RestAge = 2f;

    /// <summary>Game seconds after its cut at which a piece is frozen, moving or not.</summary>
    public const float MaxAwakeAge = 6f;

    /// <summary>Below this speed (units per second) and this turning rate (radians per second) a piece is still.</summary>
    public const float StillSpeed = 0.3f, StillTurn = 1f;

    /// <summary>Game seconds a piece the budget lets go takes to shrink away.</summary>
    public const float FadeTime = 0.4f;

    /// <summary>Pieces whose drawn size is less than this across (world units) are debris.</summary>
    public float debrisSize = 0.35f;

    /// <summary>The layer of debris, which ignores itself; negative keeps the prop's own layer.</summary>
    public int debrisLayer = -1;

    [NonSerialized] private float _cutAt = float.NaN;
    [NonSerialized] private bool _frozen, _fading;

    /// <summary>This object is a piece of a cut (not yet cut: the whole prop).</summary>
    public bool IsPiece => !float.IsNaN(_cutAt);

    /// <summary>Frozen where it lay: stopped and put to sleep once.</summary>
    public bool IsFrozen => _frozen;

    /// <summary>Let go by the budget: shrinking away.</summary>
    public bool IsFading => _fading;

    /// <summary>Both pieces start their life as pieces and join the budget (the older ones beyond its count go).</summary>
    public void ObjectSliced(GameObject original, GameObject resultNeg, GameObject resultPos)
    {
        var budget = GameObject.Scene?.GetSystem<PieceBudget>();
        foreach (var piece in (ReadOnlySpan<GameObject>)[resultNeg, resultPos])
        {
            if (piece.GetComponent<Debris>() is not { } debris) continue;
            debris.BecomePiece();
            budget?.Add(debris);
        }
    }

    private void BecomePiece()
    {
        _cutAt = Time.TimeSinceStart;
        _frozen = false;
        if (debrisLayer < 0 || GetComponent<Renderer>() is not { } renderer) return;
        var size = renderer.WorldBounds.Size;
        if (MathF.Max(size.X, MathF.Max(size.Y, size.Z)) < debrisSize) GameObject.Layer = debrisLayer;
    }

    protected override void FixedUpdate()
    {
        if (!IsPiece || _frozen || _fading || GetComponent<RigidBody>() is not { isKinematic: false } body) return;
        if (body.IsSleeping)
        {
            _frozen = true;
            return;
        }
        float age = Time.TimeSinceStart - _cutAt;
        bool still = body.Velocity.LengthSquared() < StillSpeed * StillSpeed && body.AngularVelocity.LengthSquared() < StillTurn * StillTurn;
        if (age >= MaxAwakeAge || (age >= RestAge && still)) Freeze(body);
    }

    /// <summary>Stopped and put to sleep: it costs nothing until something awake strikes it or it is cut again.</summary>
    private void Freeze(RigidBody body)
    {
        _frozen = true;
        body.Velocity = Vec3.Zero;
        body.AngularVelocity = Vec3.Zero;
        body.Sleep();
    }

    /// <summary>Shrinks the piece away and destroys it. Main thread.</summary>
    public void FadeOut()
    {
        if (_fading || !GameObject.ActiveInHierarchy) return;
        _fading = true;
        StartTask(Shrink());
    }

    /// <summary>
    /// Leaves the simulation at once (a collider that shrinks would be rebuilt every step) and shrinks where it is.
    /// </summary>
    private IEnumerator Shrink()
    {
        foreach (var collider in GetComponentsInChildren<Collider>()) Destroy(collider);
        foreach (var body in GetComponentsInChildren<RigidBody>()) Destroy(body);
        var scale = Transform.LocalScale;
        for (float t = 0f; t < FadeTime; t += Time.DeltaTime)
        {
            Transform.LocalScale = scale * (1f - t / FadeTime);
            yield return null;
        }
        Destroy(GameObject);
    }
}

/// <summary>
/// The scene's cut pieces of props, in the order they were cut: beyond <see cref="MaxPieces"/> the oldest shrink away,
/// so that no number of cuts makes a level's physics step dear. Main thread.
/// </summary>
public sealed class PieceBudget : SceneSystem
{
    /// <summary>Pieces kept at most; at about 100 awake pieces a physics step costs some 3 ms.</summary>
    public const int DefaultMaxPieces = 96;

    /// <summary>Pieces kept at most in this scene.</summary>
    public int MaxPieces { get; set; } = DefaultMaxPieces;

    private readonly List<Debris> _pieces = [];

    /// <summary>Pieces on the budget, fading ones not counted.</summary>
    public int Count => _pieces.Count(p => p.Alive() && !p.IsFading);

    /// <summary>Takes a fresh piece (a piece cut again counts as fresh) and lets the oldest beyond the count go.</summary>
    public void Add(Debris piece)
    {
        _pieces.RemoveAll(p => !p.Alive() || p.IsFading || p == piece);
        _pieces.Add(piece);
        int excess = _pieces.Count - MaxPieces;
        if (excess <= 0) return;
        for (int i = 0; i < excess; i++) _pieces[i].FadeOut();
        _pieces.RemoveRange(0, excess);
    }
}
