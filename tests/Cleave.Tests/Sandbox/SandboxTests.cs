/*
 * Plays the sandbox scene on a headless host and checks what strokes, keys and physics do to its
 * objects. RunSandbox builds the scene, makes cuts synchronous, steps ten frames, hands the host
 * to the test and finally requires an error-free log. Strokes come either as pointer presses and
 * moves, one per step, or through SandboxBlade.Play; their positions are world points projected to
 * the screen. Time passes only when a test steps the host, so each check follows enough steps for
 * the cut, fall or key to take effect. The effects test sets up its own host instead.
 */
using Cleave.Game.Combat;
using Cleave.Game.SkeletonSlicer;
using Cleave.Game.Slicing;
using Cleave.Sandbox;

namespace Cleave.Tests.Sandbox;

/// <summary>
/// The sandbox on the headless host: the whole road of a cut with the game's blade and real physics (cut at once, so
/// the run repeats).
/// </summary>
[Collection(HeadlessCollection.Name)]
public sealed class SandboxTests
{
    [Fact]
    public void PointerStrokes_CutPropsAsTheyPass_AndThePiecesSettleOnTheGround()
    {
        RunSandbox(demo: false, host =>
        {
            var camera = Camera.Main!;
            string[] targets = ["Crate", "Melon", "Post", "Capsule", "Gold bar", "Ring"];
            foreach (var name in targets)
            {
                var target = host.Scene.Find(name);
                // A cut renames its object, so a name no longer found means that it is already in
                // pieces.
                if (target == null) continue; // an earlier stroke passed it too
                var s = camera.WorldToScreenPoint(target.Transform.Position);
                var centre = new Vec2(s.X, s.Y);
                // Down beside the target, across it at an ordinary finger's speed, and no further: it is cut on the way.
                host.Press(centre - new Vec2(20f, 40f));
                host.Step();
                for (int i = 1; i <= 10; i++)
                {
                    // The stroke starts at (-20, -40) from the centre, passes the centre at i = 5
                    // and ends at (20, 40) at i = 10.
                    host.Move(centre + new Vec2(-20f + 4f * i, -40f + 8f * i));
                    host.Step();
                }
                // Checked while the pointer is still held, so the cut must come from the movement
                // and not from the release.
                Assert.True(WasCut(host, name), $"the stroke across {name} did not cut it");
                host.Release();
                host.StepSeconds(0.3f);
            }
            host.StepSeconds(4f);

            foreach (var body in host.Scene.FindAll<RigidBody>())
            {
                var p = body.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.Name} left the world");
                // A collider belonging to another body nested below this one is left to that
                // body's own turn, and triggers are skipped because they do not rest on anything.
                // The 0.02 allows for slight contact overlap.
                foreach (var collider in body.GetComponentsInChildren<Collider>().Where(c => c.AttachedRigidBody == body && !c.IsTrigger))
                    Assert.True(collider.Bounds.Min.Y > -0.02f, $"{body.Name} sank into the ground (its collider reaches {collider.Bounds.Min.Y})");
            }
        });
    }

    [Fact]
    public void AStrokeAcrossAProp_CutsIt_ButNotWhatItHidesBehindIt()
    {
        RunSandbox(demo: false, host =>
        {
            var camera = Camera.Main!;
            var melon = host.Scene.Find("Melon")!;
            var s = camera.WorldToScreenPoint(melon.Transform.Position);
            var centre = new Vec2(s.X, s.Y);
            // The gold bar, held still, three units behind the melon on the line of sight through its middle.
            var bar = host.Scene.Find("Gold bar")!;
            // Kinematic, so gravity cannot pull the bar out of the line of sight before the
            // stroke.
            bar.GetComponent<RigidBody>()!.isKinematic = true;
            // The ray passes through the melon's centre on screen, so the camera's distance to the
            // melon plus 3 gives a point directly behind it. A blade that cut everything along the
            // ray would hit the bar as well.
            bar.Transform.Position = camera.ScreenPointToRay(centre).GetPoint(Vec3.Distance(camera.Transform.Position, melon.Transform.Position) + 3f);
            host.Step();

            host.Press(centre - new Vec2(12f, 24f));
            host.Step();
            for (int i = 1; i <= 6; i++)
            {
                // Runs from (-12, -24) through the centre at i = 3 to (12, 24), short enough to
                // stay near the melon.
                host.Move(centre + new Vec2(-12f + 4f * i, -24f + 8f * i));
                host.Step();
            }
            host.Release();
            host.Step();
            Assert.True(WasCut(host, "Melon"), "the stroke across the melon did not cut it");
            Assert.False(WasCut(host, "Gold bar"), "the stroke cut the bar hidden behind the melon");
        });
    }

    [Fact]
    public void Demo_EveryScriptedStrokeCutsItsTarget()
    {
        RunSandbox(demo: true, host =>
        {
            // The whole script has to finish its strokes within these six seconds.
            host.StepSeconds(6f);
            // Characters cut through the skeleton keep their name and report HasCut, while other
            // targets vanish under their name and are judged by WasCut.
            foreach (var (name, skeleton) in SandboxDemo.Targets)
                Assert.True(skeleton ? host.Scene.Find(name)?.GetComponent<SkeletonMeshSlicer>() is { HasCut: true } : WasCut(host, name),
                    $"the stroke across {name} did not cut it");
        });
    }

    /// <summary>The object is in pieces: none has its name any more (a cut object becomes "_neg", its clone "_pos").</summary>
    private static bool WasCut(HeadlessHost host, string name) =>
        host.Scene.Find(name) == null && host.Scene.FindAll<Transform>().Any(t => t.Name.StartsWith(name + "_", StringComparison.Ordinal));

    /// <summary>
    /// The host is disposed before its data folder is deleted. The log is captured before the scene
    /// is built, so errors from building it count as much as those from the test's own steps.
    /// </summary>
    private static void RunSandbox(bool demo, Action<HeadlessHost> run)
    {
        var data = Directory.CreateTempSubdirectory("cleave-sandbox").FullName;
        using var log = Log.Capture();
        using (var host = new HeadlessHost(dataFolder: data))
        {
            SandboxScene.Build(demo);
            // A cut made on a worker would arrive on a frame that depends on timing. The switch
            // reaches only objects already in the scene, so it must follow Build and precede the
            // first step.
            foreach (var sliceable in host.Scene.FindAll<SliceableBase>()) sliceable.asynchronously = false;
            foreach (var slicer in host.Scene.FindAll<SkeletonMeshSlicer>()) slicer.Asynchronously = false;
            host.Step(10);
            run(host);
        }
        Directory.Delete(data, true);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void SkeletonCuts_LetTheCutOffPartsFall_AndSettle()
    {
        RunSandbox(demo: false, host =>
        {
            var blade = host.Scene.FindFirst<SandboxBlade>()!;
            // The key is scheduled for the next frame, and two steps carry the host past it; the
            // assertion then confirms that K switched the blade's mode.
            host.KeyAt(host.Frame + 1, Key.K);
            host.Step(2);
            Assert.True(blade.skeletonCuts);
            var camera = Camera.Main!;
            var brawler = host.Scene.Find("Brawler")!;
            var hips = brawler.GetComponent<Animator>()!.hips!.Position;
            var s = camera.WorldToScreenPoint(hips + new Vec3(0f, 0.15f, 0f));
            var centre = new Vec2(s.X, s.Y);
            // Plays a slightly tilted stroke, 300 wide and 80 high on screen, in a quarter of a
            // second. Its middle lies just above the hips.
            blade.Play(centre - new Vec2(150f, 40f), centre + new Vec2(150f, 40f), 0.25f);
            host.StepSeconds(4f);

            var slicerOfBrawler = brawler.GetComponent<SkeletonMeshSlicer>()!;
            Assert.True(slicerOfBrawler.HasCut);
            var parked = slicerOfBrawler.cutOffParts!;
            var bodies = parked.GetComponentsInChildren<RigidBody>();
            Assert.NotEmpty(bodies);
            foreach (var body in bodies)
            {
                Assert.False(body.isKinematic);
                Assert.True(MathX.IsFinite(body.Transform.Position), $"{body.Name} left the world");
                // The lower limit catches a part that sank into the ground, the upper one a part
                // still hanging in the air or standing up.
                foreach (var collider in body.GetComponents<Collider>())
                    Assert.True(collider.Bounds.Min.Y > -0.03f && collider.Bounds.Max.Y < 0.8f,
                        $"{body.Name} does not rest on the ground (its collider spans {collider.Bounds.Min.Y} to {collider.Bounds.Max.Y})");
            }
        });
    }

    [Theory]
    [InlineData("Rifleman", "Rifle", false)]
    [InlineData("Rifleman", "Rifle", true)]
    [InlineData("Gunman", "Pistol", true)]
    public void ACutThroughTheTorso_DropsTheWeapon_AsABodyOfItsOwn_OnTheGround(string name, string held, bool skeleton)
    {
        RunSandbox(demo: false, host =>
        {
            var blade = host.Scene.FindFirst<SandboxBlade>()!;
            // Sets the mode directly instead of pressing K, so the same stroke can be tried with
            // skeleton cuts on and off.
            blade.skeletonCuts = skeleton;
            var character = host.Scene.Find(name)!;
            var camera = Camera.Main!;
            // Aims 0.35 above the hips, so that the stroke crosses the torso.
            var s = camera.WorldToScreenPoint(character.GetComponent<Animator>()!.hips!.Position + new Vec3(0f, 0.35f, 0f));
            var centre = new Vec2(s.X, s.Y);
            blade.Play(centre - new Vec2(150f, 20f), centre + new Vec2(150f, 20f), 0.25f);
            host.StepSeconds(4f);

            // The weapon (both halves, if the stroke went through it) has fallen, and no copy stays in a hand or in the
            // air; the others' weapons are still held.
            var weapons = host.Scene.FindAll<Weapon>();
            var fallen = weapons.Where(w => w.Name == held).ToList();
            Assert.NotEmpty(fallen);
            // A weapon still in a hand has no rigid body, so a body on any weapon of another name
            // would mean that it was dropped by mistake.
            Assert.All(weapons.Except(fallen), w => Assert.Null(w.GetComponent<RigidBody>()));
            foreach (var weapon in fallen)
            {
                // Every weapon of this name is checked, so a copy left attached to the hand fails
                // here through its parent.
                Assert.Null(weapon.Transform.Parent);
                Assert.True(weapon.GetComponent<RigidBody>() is { isKinematic: false }, $"{name}: the weapon has no body of its own");
                var box = weapon.GetComponent<BoxCollider>()!.Bounds;
                Assert.True(box.Min.Y > -0.05f && box.Max.Y < 0.6f, $"{name}: the weapon spans {box.Min.Y} to {box.Max.Y}, not on the ground");
            }
        });
    }

    [Theory]
    [InlineData("Capsule", 160f, 30f)]
    [InlineData("Capsule", 20f, 160f)]
    [InlineData("Crate", 40f, 160f)]
    [InlineData("Ring", 160f, -60f)]
    public void ACutsPieces_PartAcrossAndAlongTheCut_NeverRestingOnTheirSeam(string name, float dx, float dy)
    {
        RunSandbox(demo: false, host =>
        {
            var blade = host.Scene.FindFirst<SandboxBlade>()!;
            var s = Camera.Main!.WorldToScreenPoint(host.Scene.Find(name)!.Transform.Position);
            var centre = new Vec2(s.X, s.Y);
            // dx and dy are half the stroke: (160, 30) is nearly level, (20, 160) nearly upright,
            // and the ring's negative dy slopes the other way.
            blade.Play(centre - new Vec2(dx, dy), centre + new Vec2(dx, dy), 0.25f);
            // Stepping only until the cut appears lets the gap be measured before the pieces have
            // had time to part.
            Assert.True(host.StepUntil(() => WasCut(host, name), 60), $"the stroke across {name} did not cut it");
            var neg = host.Scene.Find(name + "_neg")!;
            var pos = host.Scene.Find(name + "_pos")!;
            // Measures between the centres of the rendered bounds, which differ even when the
            // pieces touch. Only the growth counts: a gap of 0.30 at the cut must exceed 0.40 a
            // second later.
            float Gap() => Vec3.Distance(neg.GetComponent<Renderer>()!.WorldBounds.center, pos.GetComponent<Renderer>()!.WorldBounds.center);
            float atCut = Gap();
            host.StepSeconds(1f);
            Assert.True(Gap() > atCut + 0.1f, $"{name}'s pieces parted by {Gap() - atCut:0.000} m only");
        });
    }

    [Fact]
    public void Esc_PausesTheSandbox_WithItsLabel_AndEscAgainGoesOn()
    {
        RunSandbox(demo: false, host =>
        {
            var crate = host.Scene.Find("Crate")!;
            var body = crate.GetComponent<RigidBody>()!;
            // The upward push makes sure the crate is moving, so an unchanged position can only
            // come from the pause.
            body.Velocity = new Vec3(0f, 3f, 0f);
            host.KeyAt(host.Frame + 1, Key.Escape);
            host.Step(2);
            Assert.True(host.Scene.Paused);
            Assert.True(host.Scene.Find("Paused") is { ActiveInHierarchy: true });
            var still = crate.Transform.Position;
            host.Step(30);
            // Thirty frames without any change show that physics has stopped, not merely slowed.
            Assert.Equal(still, crate.Transform.Position);

            host.KeyAt(host.Frame + 1, Key.Escape);
            host.Step(2);
            Assert.False(host.Scene.Paused);
            Assert.Null(host.Scene.Find("Paused"));
            host.Step(10);
            Assert.NotEqual(still, crate.Transform.Position);
        });
    }

    [Fact]
    public void KeyE_PlaysEveryEffect_InView_WithASoundAndAPulse()
    {
        var data = Directory.CreateTempSubdirectory("cleave-sandbox").FullName;
        using (var host = new HeadlessHost(dataFolder: data))
        {
            SandboxScene.Build();
            // There are no opening steps here as in RunSandbox, so the key can be set for frame 2,
            // and three steps carry the run through it.
            host.KeyAt(2, Key.E);
            host.Step(3);

            var playing = host.Scene.FindAll<ParticleSystem>().Where(p => p.ParticleCount > 0).ToList();
            // Going through the enum includes any value added later; each effect is matched by its
            // object's name, which must equal the value's name.
            foreach (var type in Enum.GetValues<Cleave.Game.Effects.VFXType>())
            {
                var effect = playing.FirstOrDefault(p => p.Name == type.ToString());
                Assert.True(effect != null, $"{type} is not playing");
                var s = Camera.Main!.WorldToScreenPoint(effect!.Transform.Position);
                // A positive Z means in front of the camera; X and Y must fall within the 540 by
                // 960 screen.
                Assert.True(s.Z > 0f && s.X is > 0f and < 540f && s.Y is > 0f and < 960f, $"{type} is out of view at {s}");
            }
            // However many effects play, the key must give one sound and one medium pulse in
            // total, not one for each effect.
            Assert.Single(Audio.Recent);
            Assert.Equal([HapticPulse.MediumImpact], Haptics.Recorded);
        }
        Directory.Delete(data, true);
    }
}
