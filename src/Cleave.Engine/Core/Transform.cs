namespace Cleave.Engine.Core;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to its parent, and ordered children.
/// World placement is derived (cached, recomputed after a change up the chain). Left-handed world, y up, z forward;
/// matrices use System.Numerics' row-vector form (<c>world = local * LocalToWorldMatrix</c>). Main thread only.
/// </summary>
public sealed class Transform : Component
{
    internal readonly List<Transform> _children = [];
    private Transform? _parent;
    private Vec3 _localPosition;
    private Quat _localRotation = Quat.Identity;
    private Vec3 _localScale = Vec3.One;
    private Mat4x4 _localToWorld = Mat4x4.Identity;
    private Quat _worldRotation = Quat.Identity;
    private bool _dirty = true;

    /// <summary>Grows with every change of this transform's world placement; lets caches skip unchanged work.</summary>
    public int PlacementVersion { get; private set; }

    public Transform? Parent => _parent;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    public IReadOnlyList<Transform> Children => _children;

    /// <summary>Position among the parent's children (or among the scene's roots).</summary>
    public int SiblingIndex
    {
        get
        {
            if (_parent != null) return _parent._children.IndexOf(this);
            return GameObject.Scene?.RootIndexOf(GameObject) ?? 0;
        }
        set
        {
            if (_parent != null)
            {
                _parent._children.Remove(this);
                _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            }
            else GameObject.Scene?.MoveRoot(GameObject, value);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public Vec3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quat LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quat.Normalize(value); MarkDirty(); }
    }

    public Vec3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vec3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Vec3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quat Rotation
    {
        get { Refresh(); return _worldRotation; }
        set
        {
            _localRotation = Quat.Normalize(_parent == null ? value : Quat.Inverse(_parent.Rotation) * value);
            MarkDirty();
        }
    }

    public Vec3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    /// <summary>World scale, approximated as the product of the local scales up the chain (exact without skew).</summary>
    public Vec3 LossyScale => _parent == null ? _localScale : _parent.LossyScale * _localScale;

    public Mat4x4 LocalToWorldMatrix
    {
        get { Refresh(); return _localToWorld; }
    }

    public Mat4x4 WorldToLocalMatrix => MathX.Inverse(LocalToWorldMatrix);

    /// <summary>Set by the physics world on the transform of a body whose drawing is interpolated.</summary>
    internal StepPoses? StepPoses;

    /// <summary>
    /// Where to draw this transform in the frame being drawn: <see cref="LocalToWorldMatrix"/>, except under a body
    /// whose drawing is interpolated (<see cref="Cleave.Engine.Physics.RigidBody.interpolate"/>, this transform or the
    /// nearest such body above it), where it is moved between the body's placements before and after the last physics
    /// step by <see cref="Clock.StepFraction"/>. Drawing only: game code reads <see cref="Position"/> and
    /// <see cref="Rotation"/>, the simulation's placement. Read after the frame's physics steps (late update, drawing).
    /// </summary>
    public Mat4x4 DrawMatrix
    {
        get
        {
            var m = LocalToWorldMatrix;
            for (var t = this; t != null; t = t._parent)
                if (t.StepPoses is { } poses)
                    return poses.Correction(t) is { } correction ? m * correction : m;
            return m;
        }
    }

    /// <summary>The world position to draw at (see <see cref="DrawMatrix"/>).</summary>
    public Vec3 DrawPosition => DrawMatrix.Translation;

    public Vec3 Forward
    {
        get => Vec3.Transform(Vec3.UnitZ, Rotation);
        set => Rotation = MathX.LookRotation(value);
    }

    public Vec3 Up
    {
        get => Vec3.Transform(Vec3.UnitY, Rotation);
        set => Rotation = MathX.FromToRotation(Vec3.UnitY, value);
    }

    public Vec3 Right
    {
        get => Vec3.Transform(Vec3.UnitX, Rotation);
        set => Rotation = MathX.FromToRotation(Vec3.UnitX, value);
    }

    public void SetPositionAndRotation(Vec3 position, Quat rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vec3 TransformPoint(Vec3 p) => Vec3.Transform(p, LocalToWorldMatrix);
    public Vec3 InverseTransformPoint(Vec3 p) => Vec3.Transform(p, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space (scale ignored).</summary>
    public Vec3 TransformDirection(Vec3 d) => Vec3.Transform(d, Rotation);

    public Vec3 InverseTransformDirection(Vec3 d) => Vec3.Transform(d, Quat.Inverse(Rotation));

    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vec3 TransformVector(Vec3 v) => Vec3.TransformNormal(v, LocalToWorldMatrix);

    public Vec3 InverseTransformVector(Vec3 v) => Vec3.TransformNormal(v, WorldToLocalMatrix);

    /// <summary>Turns the object so that its forward points at a world position.</summary>
    public void LookAt(Vec3 worldPosition, Vec3? worldUp = null)
    {
        var dir = worldPosition - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathX.LookRotation(dir, worldUp ?? Vec3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vec3 worldDelta) => Position += worldDelta;

    /// <summary>Rotates by Euler angles in degrees about the local axes.</summary>
    public void Rotate(Vec3 eulerDegrees) => LocalRotation = _localRotation * MathX.Euler(eulerDegrees);

    public void Rotate(Vec3 axis, float degrees, bool worldSpace = false)
    {
        var q = MathX.AngleAxis(degrees, axis);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the scene root), last among its children.
    /// With <paramref name="worldPositionStays"/> the world placement is kept; otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (parent != null && parent.GameObject.Scene != GameObject.Scene)
            throw new InvalidOperationException($"'{Name}' and '{parent.Name}' are not in the same scene.");

        Vec3 worldPos = default, worldScale = default;
        Quat worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent != null) _parent._children.Remove(this);
        else GameObject.Scene?.RemoveRoot(GameObject);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else GameObject.Scene?.AddRoot(GameObject);

        if (worldPositionStays)
        {
            _localPosition = parent == null ? worldPos : parent.InverseTransformPoint(worldPos);
            _localRotation = Quat.Normalize(parent == null ? worldRot : Quat.Inverse(parent.Rotation) * worldRot);
            var ps = parent?.LossyScale ?? Vec3.One;
            _localScale = new Vec3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        MarkDirty();
        GameObject.Scene?.RefreshActivation(GameObject);
    }

    /// <summary>Sets the parent without touching activation (the copier links a fresh hierarchy).</summary>
    internal void LinkParent(Transform parent)
    {
        _parent = parent;
        parent._children.Add(this);
        MarkDirty();
    }

    internal void Unlink()
    {
        if (_parent != null) _parent._children.Remove(this);
        _parent = null;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>The first descendant by path ("a/b/c") of names, or null.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The first descendant (depth first) with the name, or null.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var found = c.FindDeep(name);
            if (found != null) return found;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>Copies the local placement of another transform.</summary>
    internal void CopyLocalPlacement(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }

    private void MarkDirty()
    {
        if (_dirty) { PlacementVersion++; return; }
        _dirty = true;
        PlacementVersion++;
        foreach (var c in _children) c.MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = MathX.TRS(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quat.Normalize(_parent.Rotation * _localRotation);
        }
        _dirty = false;
    }
}
