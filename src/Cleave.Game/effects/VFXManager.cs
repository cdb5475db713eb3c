using Cleave.Game.World;

namespace Cleave.Game.Effects;

/// <summary>
/// Keeps, for each <see cref="VFXType"/>, a ring of ready-made effect objects that are reused in turn, so that
/// bursts, sparks and blasts create no objects during play. The copies are made when the manager is created (its
/// <see cref="VFXData"/> must be set before its object becomes active; the scene's build does that) and
/// live, at the scene's root, as long as the scene.
/// <para>
/// The table is checked at creation: one entry per type in the order of <see cref="VFXType"/>, each with a template
/// and a pool of at least 1. Each fault is logged as an error there, and its type stays unplayable. Playing never
/// throws: a type without a pool is skipped (logged once) and returns null. The manager registers itself on its
/// scene's <see cref="GameSystems"/> when made; a player finds it there, and a scene without one plays nothing.
/// </para>
/// Main thread only.
/// </summary>
public sealed class VFXManager : Behaviour
{

    /// <summary>The effect table; set before the object becomes active.</summary>
    public VFXData? VFXData;

    /// <summary>One ring per table entry (index = entry index); null for an entry that failed the check.</summary>
    private Queue<VFXInstance>?[] m_Instances = [];
    /// <summary>The table's entries as they were when the rings were made.</summary>
    private VFXDBEntry[] _entries = [];
    private readonly HashSet<VFXType> _warnedTypes = [];

    /// <summary>The effects started under an ID.</summary>
    public Dictionary<string, VFXInstance> ActiveVFX { get; } = [];

    /// <summary>Effect objects in the ring of <paramref name="type"/> (0 for a type without a pool).</summary>
    public int PoolCount(VFXType type) => QueueOf(type)?.Count ?? 0;

    protected override void Awake()
    {
        this.RegisterGameSystem();
        Init();
    }

    protected override void OnDestroy() => this.UnregisterGameSystem();

    /// <summary>Checks the table, logs its faults, and fills a ring for every usable entry.</summary>
    private void Init()
    {
        foreach (var fault in CheckTable(VFXData)) Log.Error(fault);
        _entries = VFXData?.Entries ?? [];
        m_Instances = new Queue<VFXInstance>?[_entries.Length];
        for (int i = 0; i < _entries.Length && i < TypeCount; i++)
        {
            if (!IsUsable(_entries[i])) continue;
            m_Instances[i] = new Queue<VFXInstance>();
            CreateNewInstances(i);
        }
    }

    /// <summary>
    /// The faults of an effect table, one line each (empty when it is sound): a missing table, a count other than one
    /// entry per <see cref="VFXType"/>, an entry whose name is not its type's (out of order), a missing template, or a
    /// pool size below 1.
    /// </summary>
    public static List<string> CheckTable(VFXData? table)
    {
        var faults = new List<string>();
        if (table == null)
        {
            faults.Add("Effect table: none set; no effect can play.");
            return faults;
        }
        var entries = table.Entries ?? [];
        if (entries.Length != TypeCount)
            faults.Add($"Effect table: {entries.Length} entries for {TypeCount} effect types; it needs one per type, in their order.");
        for (int i = 0; i < Math.Min(entries.Length, TypeCount); i++)
        {
            var entry = entries[i];
            string type = ((VFXType)i).ToString();
            if (entry == null)
            {
                faults.Add($"Effect table entry {i} ({type}): missing.");
                continue;
            }
            if (entry.Name != type)
                faults.Add($"Effect table entry {i} is '{entry.Name}'; entry {i} must be '{type}' (the table follows the effect types).");
            if (!entry.Prefab.Alive())
                faults.Add($"Effect table entry {i} ({type}): no template.");
            if (entry.PoolSize < 1)
                faults.Add($"Effect table entry {i} ({type}): pool size {entry.PoolSize}; it must be at least 1.");
        }
        return faults;
    }

    private static readonly int TypeCount = Enum.GetValues<VFXType>().Length;

    private static bool IsUsable(VFXDBEntry? entry) => entry != null && entry.Prefab.Alive() && entry.PoolSize >= 1;

    /// <summary>Adds <see cref="VFXDBEntry.PoolSize"/> inactive copies of entry <paramref name="index"/>'s template to its ring.</summary>
    private void CreateNewInstances(int index)
    {
        var entry = _entries[index];
        var queue = m_Instances[index]!;
        for (int i = 0; i < entry.PoolSize; i++)
        {
            var copy = Instantiate(entry.Prefab!);
            copy.SetActive(false);
            queue.Enqueue(new VFXInstance(copy, (VFXType)index, index));
        }
    }

    private Queue<VFXInstance>? QueueOf(VFXType type) =>
        (uint)type < (uint)m_Instances.Length ? m_Instances[(int)type] : null;

    /// <summary>
    /// The next effect of the type in its ring, activated (an effect still playing starts over), or null when the
    /// type cannot play.
    /// </summary>
    public VFXInstance? GetVFX(VFXType type)
    {
        var queue = QueueOf(type);
        if (queue == null)
        {
            if (_warnedTypes.Add(type)) Log.Warning($"Effect {type} has no pool: its plays are skipped.");
            return null;
        }
        // A copy destroyed by someone else (parented under a level that went) leaves the ring.
        while (queue.Count > 0 && !queue.Peek().Effect.Alive()) queue.Dequeue();
        if (queue.Count == 0)
        {
            if (!_entries[(int)type].Prefab.Alive())
            {
                if (_warnedTypes.Add(type)) Log.Warning($"Effect {type} lost its copies and its template: its plays are skipped.");
                return null;
            }
            CreateNewInstances((int)type);
        }
        var vfx = queue.Dequeue();
        queue.Enqueue(vfx);
        if (vfx.Effect.ActiveSelf)
            foreach (var particles in vfx.Effect.GetComponentsInChildren<ParticleSystem>()) particles.Play();
        else vfx.Effect.SetActive(true);
        return vfx;
    }

    /// <summary>The next effect of the type, activated and placed at <paramref name="position"/> (world); null when it cannot play.</summary>
    public VFXInstance? PlayVFX(VFXType type, Vec3 position)
    {
        var vfx = GetVFX(type);
        if (vfx != null) vfx.Effect.Transform.Position = position;
        return vfx;
    }

    /// <summary>
    /// As <see cref="PlayVFX(VFXType, Vec3)"/>, turned to <paramref name="rotation"/> (world): for effects with a
    /// direction, such as <see cref="VFXType.wind_streaks"/> turned with the runner.
    /// </summary>
    public VFXInstance? PlayVFX(VFXType type, Vec3 position, Quat rotation)
    {
        var vfx = GetVFX(type);
        vfx?.Effect.Transform.SetPositionAndRotation(position, rotation);
        return vfx;
    }

    /// <summary>As <see cref="PlayVFX(VFXType, Vec3)"/>, remembered under <paramref name="id"/> after stopping what ran under it.</summary>
    public VFXInstance? PlayVFX(VFXType type, Vec3 position, string id)
    {
        StopVFX(id);
        var vfx = PlayVFX(type, position);
        if (vfx != null) ActiveVFX[id] = vfx;
        return vfx;
    }

    /// <summary>Puts away the effect remembered under <paramref name="id"/>; an unknown ID does nothing.</summary>
    public void StopVFX(string id)
    {
        if (ActiveVFX.Remove(id, out var vfx)) DeactivateVFX(vfx);
    }

    /// <summary>Puts one effect away: back to the world origin, at the scene's root, inactive. It stays in its ring.</summary>
    public static void DeactivateVFX(VFXInstance? vfx)
    {
        if (vfx == null || !vfx.Effect.Alive()) return;
        vfx.Effect.Transform.SetParent(null);
        vfx.Effect.Transform.Position = Vec3.Zero;
        vfx.Effect.SetActive(false);
    }

    /// <summary>Frame task that puts an effect away after <paramref name="delayTime"/> seconds of scaled time.</summary>
    public FrameTask DeactivateVFX(VFXInstance vfx, float delayTime) => StartTask(DeactivateLater(vfx, delayTime));

    private static System.Collections.IEnumerator DeactivateLater(VFXInstance vfx, float delayTime)
    {
        yield return Wait.Seconds(delayTime);
        DeactivateVFX(vfx);
    }
}
