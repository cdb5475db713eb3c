using Cleave.Game.Slicing;
using Cleave.Sandbox;

namespace Cleave.Tests.Sandbox;

/// <summary>The sandbox's strokes on the headless host: the whole road of a cut with real physics (cut at once, so the run repeats).</summary>
[Collection(HeadlessCollection.Name)]
public sealed class SandboxTests
{
    [Fact]
    public void Strokes_CutProps_AndThePiecesSettleOnTheGround()
    {
        var data = Directory.CreateTempSubdirectory("cleave-sandbox").FullName;
        using var log = Log.Capture();
        using (var host = new HeadlessHost(dataFolder: data))
        {
            SandboxScene.Build();
            foreach (var sliceable in host.Scene.FindAll<SliceableBase>()) sliceable.asynchronously = false;
            host.Step(10);
            var blade = host.Scene.FindFirst<SandboxBlade>()!;
            var camera = Camera.Main!;
            string[] targets = ["Crate", "Melon", "Post", "Capsule", "Gold bar", "Ring"];
            foreach (var name in targets)
            {
                var target = host.Scene.Find(name)!;
                var s = camera.WorldToScreenPoint(target.Transform.Position);
                var centre = new Vec2(s.X, s.Y);
                blade.Cut(camera, centre - new Vec2(15f, 30f), centre + new Vec2(15f, 30f));
                host.StepSeconds(0.3f);
            }
            host.StepSeconds(4f);

            foreach (var name in targets)
                Assert.NotNull(host.Scene.Find(name + "_pos"));
            foreach (var body in host.Scene.FindAll<RigidBody>())
            {
                var p = body.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{body.Name} left the world");
                foreach (var collider in body.GetComponentsInChildren<Collider>().Where(c => c.AttachedRigidBody == body))
                    Assert.True(collider.Bounds.Min.Y > -0.03f, $"{body.Name} sank into the ground (its collider reaches {collider.Bounds.Min.Y})");
            }
        }
        Directory.Delete(data, true);
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void KeyE_PlaysEveryEffect_InView_WithASoundAndAPulse()
    {
        var data = Directory.CreateTempSubdirectory("cleave-sandbox").FullName;
        using (var host = new HeadlessHost(dataFolder: data))
        {
            SandboxScene.Build();
            host.KeyAt(2, Key.E);
            host.Step(3);

            var playing = host.Scene.FindAll<ParticleSystem>().Where(p => p.ParticleCount > 0).ToList();
            foreach (var type in Enum.GetValues<Cleave.Game.UI.VFXType>())
            {
                var effect = playing.FirstOrDefault(p => p.Name == type.ToString());
                Assert.True(effect != null, $"{type} is not playing");
                var s = Camera.Main!.WorldToScreenPoint(effect!.Transform.Position);
                Assert.True(s.Z > 0f && s.X is > 0f and < 540f && s.Y is > 0f and < 960f, $"{type} is out of view at {s}");
            }
            Assert.Single(Audio.Recent);
            Assert.Equal([HapticPulse.MediumImpact], Haptics.Recorded);
        }
        Directory.Delete(data, true);
    }
}
