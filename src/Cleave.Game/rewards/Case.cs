using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave.Game.Rewards;

/// <summary>
/// The level's chest at the end of the path; the run finds it when the level is placed. Opening it swings the lid
/// back (<see cref="CaseUnlock"/>); when the lid is open the chest bursts: it reports the burst to the scene's
/// <see cref="LevelRun"/> (the run scatters the money pick-ups that fly to the counter), loose objects on the layer "Destructible" within <see cref="BlastReach"/> units are blown away and
/// shrink, a cyan burst plays, and the golden bar rises out of it. Main thread; its timed steps are frame tasks in
/// scaled game time.
/// </summary>
public sealed class Case : Behaviour
{
    /// <summary>Radius (world units) around the chest in which loose objects are blown away.</summary>
    public const float BlastReach = 10f;

    /// <summary>Strength of the burst's push, as the physics' explosion force.</summary>
    public const float BlastForce = 2000f;

    /// <summary>Seconds of game time over which a blown-away object shrinks to nothing.</summary>
    public const float ShrinkTime = 2f;

    /// <summary>The lid's animation.</summary>
    public CaseUnlock? _caseUnlock;

    /// <summary>Raised when the chest bursts.</summary>
    public Action? OnDeath;

    /// <summary>The bar inside, inactive until the burst releases it.</summary>
    public GoldenBar? goldenBar;

    /// <summary>Played as the bar is released.</summary>
    public ParticleSystem? goldenBarBlast;

    /// <summary>The chest has been opened (the lid swings or has swung).</summary>
    public bool IsOpen => _caseUnlock is { IsUnlocking: true };

    protected override void Start() => Init();

    /// <summary>Lets the lid's opening burst the chest, keeping whatever else listens to it.</summary>
    public void Init()
    {
        if (_caseUnlock != null) _caseUnlock.OnUnlock += Death;
    }

    /// <summary>Starts the lid's animation; a chest opens once.</summary>
    public void Open() => _caseUnlock?.Unlock();

    /// <summary>The burst, when the lid has opened.</summary>
    public void Death()
    {
        var position = Transform.Position;
        GameObject.Scene?.GetSystem<LevelRun>().ReportChestBurst(position);
        AddForce(BlastForce, GameLayers.Destructible);
        StartTask(GoldenBarSpawn());
        Log.Debug("Case Death");
        this.GameSystem<VFXManager>()?.PlayVFX(VFXType.explosion_bullet_cyan, position);
        this.GameSystem<AudioManager>()?.ChestBurst();
        if (OnDeath == null) return;
        Log.Debug("Case OnDeath");
        OnDeath();
    }

    /// <summary>
    /// Blows away the rigid bodies whose colliders on <paramref name="layerNumber"/> are within
    /// <see cref="BlastReach"/>: each body once, however many of its colliders are in reach. It is made dynamic,
    /// pushed by an explosion of strength <paramref name="value"/> from 1 unit above the chest (radius 20, upward
    /// modifier 2), can no longer be cut, and shrinks away. The push goes outward from the chest.
    /// </summary>
    public void AddForce(float value, int layerNumber)
    {
        var centre = Transform.Position + Vec3.UnitY;
        foreach (var body in BodiesInReach(Transform.Position, BlastReach, layerNumber))
        {
            StartTask(ScaleGameObject(body));
            body.isKinematic = false;
            body.AddExplosionForce(value, centre, 20f, 2f, ForceMode.Force);
        }
    }

    /// <summary>
    /// The distinct rigid bodies that sit on the same object as a collider of <paramref name="layerNumber"/>
    /// touching the sphere, in the order their first collider is found.
    /// </summary>
    internal static List<RigidBody> BodiesInReach(Vec3 centre, float radius, int layerNumber)
    {
        var bodies = new List<RigidBody>();
        if (layerNumber < 0) return bodies;
        foreach (var collider in Physics.OverlapSphere(centre, radius, 1 << layerNumber))
        {
            var body = collider.GetComponent<RigidBody>();
            if (body != null && !bodies.Contains(body)) bodies.Add(body);
        }
        return bodies;
    }

    /// <summary>
    /// Takes the object's blade contact away and shrinks it to nothing over <see cref="ShrinkTime"/>; it stays where
    /// it is. Its contact shadows shrink with it (their radius is in world units, not scaled by the object), so no
    /// dark disc is left on the ground.
    /// </summary>
    public IEnumerator ScaleGameObject(RigidBody rb)
    {
        var contact = rb.GetComponent<BladeContact>();
        if (contact != null) Destroy(contact);
        var target = rb.Transform;
        var start = target.LocalScale;
        var shadows = rb.GameObject.GetComponentsInChildren<ContactShadow>();
        var radii = shadows.ConvertAll(s => s.radius);
        for (float t = 0f; t <= ShrinkTime; t += Time.DeltaTime)
        {
            if (!target.Alive()) yield break;
            float left = 1f - MathX.Clamp01(t / ShrinkTime);
            target.LocalScale = start * left;
            for (int i = 0; i < shadows.Count; i++)
                if (shadows[i].Alive()) shadows[i].radius = radii[i] * left;
            yield return null;
        }
    }

    /// <summary>The blast effect 0.2 s after the burst, the bar 0.1 s later.</summary>
    public IEnumerator GoldenBarSpawn()
    {
        yield return Wait.Seconds(0.2f);
        if (goldenBarBlast.Alive()) goldenBarBlast!.Play();
        yield return Wait.Seconds(0.1f);
        if (goldenBar.Alive()) goldenBar!.Enable(true);
    }
}
