using Cleave.Game.Combat;
using Cleave.Game.Content;
using Cleave.Game.Effects;
using Cleave.Game.Game;
using Cleave.Game.Pieces;
using Cleave.Game.Player;
using Cleave.Game.Rewards;
using Cleave.Game.Slicing;
using Cleave.Game.World;

namespace Cleave;

/// <summary>
/// The built-in player's sword hand. Against a gunman it guards: a reaction time after an incoming bullet shows, it
/// holds the finger where the guard meets the bullet's path in the shell just outside the guard radius, and keeps it
/// down for the rest of the burst. When a fighter (the engaged target first) or a loose prop comes within the blade's
/// reach ahead, it waits a moment as a person would, puts the finger down beside the target and drags it across at
/// once (a finger that rests while the blade flies out would spend the touch on a still blade), then lifts it.
/// Reaction times, aims, stroke angles, lengths and speeds come from a seeded random source of its own (never the
/// scene's), so a seeded run repeats and replays without it. It steers through the scene input's scripted pointer,
/// set for the next frame each time <see cref="Act"/> runs, after a frame. Main thread, with the game's scene active.
/// </summary>
internal sealed class AutoBlade
{
    /// <summary>Strokes at one target before it is left alone.</summary>
    private const int TriesPerTarget = 3;

    /// <summary>How near the blade's line a target's middle must pass to be cut, world units.</summary>
    private const float Reach = 0.6f;

    private readonly System.Random _random;
    private bool _held;
    /// <summary>The pointer's states, one per frame, of a tap under way (see <see cref="Tap"/>).</summary>
    private readonly Queue<bool> _tap = new();
    private Vec2 _position;
    private Stroke? _stroke;
    private float _idleUntil;
    private readonly Dictionary<Component, int> _tries = new(ReferenceEqualityComparer.Instance);
    /// <summary>The incoming projectiles seen, with the real time at which the hand reacts to each and its aiming error.</summary>
    private readonly List<(Projectile bullet, float reactAt, Vec2 noise)> _seen = [];
    /// <summary>The scene's projectiles, fighters, props and the targets among them, found afresh each time, in lists kept between frames.</summary>
    private readonly List<Projectile> _projectiles = [];
    private readonly List<EnemyCharacter> _enemies = [];
    private readonly List<CuttableObject> _props = [];
    private readonly List<Component> _candidates = [];

    /// <summary>One stroke at a target: after a reaction time, pressed and dragged across it.</summary>
    private sealed class Stroke(Component target, float start, float sweep, Vec2 across)
    {
        public readonly Component Target = target;
        public readonly float PressAt = start, ReleaseAt = start + sweep;
        public readonly Vec2 Across = across;
    }

    public AutoBlade(Scene scene, int seed)
    {
        _random = new System.Random(seed);
        scene.Input.ScriptedPointer = () => (_held, _position);
    }

    /// <summary>A tap in the screen's middle: a press in the next frame and a release in the one after (lifted first when down).</summary>
    public void Tap()
    {
        if (_tap.Count > 0) return;
        if (_held) _tap.Enqueue(false);
        _tap.Enqueue(true);
        _tap.Enqueue(false);
        TapOn();
    }

    private void TapOn()
    {
        _held = _tap.Dequeue();
        _position = new Vec2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        _stroke = null;
    }

    /// <summary>After each frame: where the finger is in the next one.</summary>
    public void Act()
    {
        if (_tap.Count > 0)
        {
            TapOn();
            return;
        }
        float now = Time.RealTimeSinceStart;
        var player = Scene.Current.GameSystem<GameCore>()?.PlayerController?.player;
        var camera = Scene.Current.GameSystem<GameCamera>()?.MainCamera;
        if (player == null || camera == null || Scene.Current.GameSystem<GameCore>()!.State != RunState.Playing || !player.EnableControls)
        {
            _held = false;
            _stroke = null;
            // Between runs the targets and bullets seen are gone with their level: holding them would keep every
            // cut piece of every level played alive.
            if (Scene.Current.GameSystem<GameCore>()?.State != RunState.Playing)
            {
                _tries.Clear();
                _seen.Clear();
            }
            return;
        }
        var fought = Scene.Current.GameSystem<GameCore>()!.PlayerController!.activeTarget;
        var incoming = Incoming(player);
        // A gunman who has stopped shooting, with nothing in the air, is cut down from the guard.
        bool closeQuarters = fought is EnemyCharacter { stopShoot: true } && incoming == null;
        if ((player.attackState != AttackState.Normal && !closeQuarters) || incoming != null)
        {
            _stroke = null;
            Guard(player, camera, now, incoming);
            return;
        }
        if (_stroke == null)
        {
            if (now < _idleUntil || Choose(player, camera) is not { } target) return;
            float angle = Range(-35f, 35f) * MathX.Deg2Rad;
            float length = Range(0.2f, 0.3f) * Screen.Width;
            var across = new Vec2(MathF.Cos(angle), MathF.Sin(angle)) * length * (_random.Next(2) == 0 ? 1f : -1f);
            _stroke = new Stroke(target, now + Range(0.12f, 0.3f), Range(0.25f, 0.35f), across);
            _tries[target] = _tries.GetValueOrDefault(target) + 1;
        }
        Play(_stroke, player, camera, now);
    }

    /// <summary>
    /// The guard: the finger goes down a reaction time after the nearest incoming bullet shows and points the blade at
    /// the point where that bullet's path meets the middle of the deflection shell (in the attack pose, which cannot
    /// send it back, at the attack radius: a bullet met there is at least stopped); between bullets it stays put.
    /// </summary>
    private void Guard(PlayerCharacter player, Camera camera, float now, Projectile? incoming)
    {
        if (incoming == null) return;
        int i = _seen.Count - 1;
        while (i >= 0 && _seen[i].bullet != incoming) i--;
        if (i < 0)
        {
            _seen.RemoveAll(s => !s.bullet.Alive() || !s.bullet.GameObject.ActiveInHierarchy);
            _seen.Add((incoming, now + Range(0.15f, 0.3f), new Vec2(Range(-5f, 5f), Range(-5f, 5f))));
            i = _seen.Count - 1;
        }
        var (_, reactAt, noise) = _seen[i];
        if (now < reactAt) return;
        float radius = player.attackState == AttackState.Normal
            ? player.swingRadius + 0.5f
            : player.defenceRadius + Projectile.ShellWidth * 0.4f;
        if (ShellCrossing(incoming, player.Transform.Position, radius) is not { } meet) return;
        _position = AimPoint(player, camera, meet) + noise;
        _held = true;
    }

    /// <summary>The nearest projectile flying at the player, or null.</summary>
    private Projectile? Incoming(PlayerCharacter player)
    {
        var o = player.Transform.Position;
        Projectile? incoming = null;
        float nearest = float.MaxValue;
        FindAll(_projectiles);
        foreach (var p in _projectiles)
        {
            if (p.isDead || p.Deflected || !p.GameObject.ActiveInHierarchy) continue;
            if (Vec3.Dot(p.direction, o - p.Transform.Position) <= 0f) continue;
            float d = Vec3.Distance(p.Transform.Position, o);
            if (d < nearest) (incoming, nearest) = (p, d);
        }
        return incoming;
    }

    /// <summary>Where the bullet's straight path first comes within <paramref name="radius"/> of <paramref name="o"/>, or null.</summary>
    private static Vec3? ShellCrossing(Projectile bullet, Vec3 o, float radius)
    {
        var p = bullet.Transform.Position;
        var d = MathX.SafeNormalize(bullet.direction, Vec3.Zero);
        var m = p - o;
        float b = Vec3.Dot(m, d);
        float c = m.LengthSquared() - radius * radius;
        float disc = b * b - c;
        if (disc < 0f) return null;
        float t = -b - MathF.Sqrt(disc);
        return t < 0f ? null : p + d * t;
    }

    private void Play(Stroke stroke, PlayerCharacter player, Camera camera, float now)
    {
        if (now < stroke.PressAt) return;
        if (now >= stroke.ReleaseAt || !stroke.Target.Alive())
        {
            _held = false;
            _stroke = null;
            _idleUntil = now + Range(0.15f, 0.35f);
            return;
        }
        // Aimed afresh each frame: the target slides across the screen as the player runs or leaps.
        var aim = AimPoint(player, camera, Centre(stroke.Target));
        float t = MathX.Clamp01((now - stroke.PressAt) / (stroke.ReleaseAt - stroke.PressAt));
        _position = aim + stroke.Across * (t - 0.5f);
        _held = true;
    }

    /// <summary>The engaged melee target when it is in reach, else the nearest melee fighter or prop in reach; null when none.</summary>
    private Component? Choose(PlayerCharacter player, Camera camera)
    {
        var controller = Scene.Current.GameSystem<GameCore>()!.PlayerController!;
        if (controller.activeTarget is EnemyCharacter engaged && IsCuttable(engaged) && InReach(player, camera, engaged)) return engaged;
        Component? best = null;
        float bestDistance = float.MaxValue;
        foreach (var candidate in Candidates())
        {
            if (!InReach(player, camera, candidate)) continue;
            float d = Vec3.Distance(player.Transform.Position, Centre(candidate));
            if (d < bestDistance) (best, bestDistance) = (candidate, d);
        }
        return best;
    }

    /// <summary>The components of the type on active objects of the scene, in hierarchy order, into <paramref name="found"/>.</summary>
    private static void FindAll<T>(List<T> found) where T : class
    {
        found.Clear();
        var roots = Scene.Active!.RootObjects;
        for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(found);
    }

    /// <summary>The cuttable fighters, then the props that may be struck.</summary>
    private List<Component> Candidates()
    {
        _candidates.Clear();
        FindAll(_enemies);
        foreach (var enemy in _enemies)
            if (IsCuttable(enemy)) _candidates.Add(enemy);
        FindAll(_props);
        foreach (var prop in _props)
        {
            if (prop.IsDead || prop.GetComponent<BladeContact>() == null) continue;
            // A prop whose collider is off (the golden bar while it rises) cannot be touched yet.
            if (prop.GetComponent<Collider>() is not { Enabled: true }) continue;
            // The golden bar is struck once: its pieces would pay too, but they are let fall, so that a run pays the
            // finish's 10 and the bar's 10.
            if (prop.GetComponentInParent<Case>() != null && prop.GetComponent<GoldenBar>() == null) continue;
            _candidates.Add(prop);
        }
        return _candidates;
    }

    /// <summary>A living fighter, or a gunman once his burst is over and he is the target the player goes for.</summary>
    private bool IsCuttable(EnemyCharacter enemy) =>
        !enemy.isDead && (!enemy.IsArmed || Scene.Current.GameSystem<GameCore>()?.PlayerController?.activeTarget == enemy)
        && enemy.GetComponent<CuttableCharacter>() is { IsDead: false };

    /// <summary>
    /// Ahead, with its aim point well inside the control circle (room to stroke across), and the attack pose's blade
    /// passing within reach of it there; not given up on.
    /// </summary>
    private bool InReach(PlayerCharacter player, Camera camera, Component target)
    {
        if (_tries.GetValueOrDefault(target) >= TriesPerTarget) return false;
        var x = Centre(target);
        if (Vec3.Dot(x - player.Transform.Position, player.Transform.Forward) <= 0f) return false;
        var aim = AimPoint(player, camera, x);
        if (Vec2.Distance(aim, new Vec2(player.center.X, player.center.Y)) > 0.8f * player.ControlRadius) return false;
        var (position, rotation) = player.AttackPose(camera, new Vec3(aim, 0f));
        // The sword runs along its own up, which leans within the pose.
        var lean = player.GetComponentInChildren<SwordBlade>()?.Transform.LocalRotation ?? Quat.Identity;
        var along = Vec3.Transform(Vec3.UnitY, rotation * lean);
        float t = Math.Clamp(Vec3.Dot(x - position, along), 0f, PlayerRig.BladeLength);
        return Vec3.Distance(position + along * t, x) < Reach;
    }

    /// <summary>
    /// The screen point whose line of sight runs parallel to the line from the swordsman's pivot to
    /// <paramref name="x"/>: there the attack pose puts the blade's base on that line, and the stroke's plane, which
    /// holds the base and the line of sight, runs through the target.
    /// </summary>
    private static Vec2 AimPoint(PlayerCharacter player, Camera camera, Vec3 x)
    {
        var direction = MathX.SafeNormalize(x - player.Transform.Position, player.Transform.Forward);
        return Screen2(camera.WorldToScreenPoint(camera.Transform.Position + direction));
    }

    private static Vec2 Screen2(Vec3 s) => new(s.X, s.Y);

    /// <summary>
    /// Where a target is cut: a fighter across the belly, a prop through its middle, the golden bar (floating high
    /// over the chest, where the blade strikes from below) through its lower half.
    /// </summary>
    private static Vec3 Centre(Component target) => target switch
    {
        EnemyCharacter enemy when enemy.GetComponent<Animator>()?.hips is { } hips => hips.Position + new Vec3(0f, 0.2f, 0f),
        _ when target.GetComponent<GoldenBar>() != null && target.GetComponent<Renderer>() is { } look =>
            look.WorldBounds.center - new Vec3(0f, 0.6f * look.WorldBounds.extents.Y, 0f),
        _ => target.GetComponent<Renderer>()?.WorldBounds.center ?? target.Transform.Position,
    };

    private float Range(float min, float max) => min + (max - min) * (float)_random.NextDouble();
}
