/*
 * Checks particles, trails, gradients, render lists, sound and haptics without a window or an
 * audio device. EffectsTests runs its host at 0.05 s a frame, so a number of steps stands for a
 * known time, and then reads the state of the components or of RenderWorld. FeedbackTests reads
 * back what the static Audio and Haptics classes recorded, and expects to find only its own
 * entries there.
 */
namespace Cleave.Engine.Tests.Rendering;

using Cleave.Engine.Audio;

public sealed class EffectsTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.05f);

    public void Dispose() => _host.Dispose();

    private static GameObject Effect()
    {
        var go = new GameObject("fx");
        // The object is inactive while it is set up, so the effect cannot start before its burst,
        // duration and lifetime are in place.
        go.SetActive(false);
        var p = go.AddComponent<ParticleSystem>();
        p.bursts.Add(new ParticleBurst(0f, 30));
        p.duration = 0.2f;
        p.startLifetimeMin = p.startLifetimeMax = 0.5f;
        p.emitRadius = 0f;
        p.colorOverLifetime = Gradient.FromTo(Color4f.White, new Color4f(1, 0, 0, 0));
        return go;
    }

    [Fact]
    public void Burst_StartsWhereThePoolPutTheObject_FadesByItsGradient_AndDeactivatesWhenDone()
    {
        var go = Effect();
        var p = go.GetComponent<ParticleSystem>()!;
        go.SetActive(true);
        go.Transform.Position = new Vec3(5f, 1f, 0f); // placed after activation, as a pool does
        _host.Step();
        Assert.Equal(30, p.ParticleCount);
        // A burst fired on activation would sit near the origin, about 5.1 away. The 0.5 allows
        // for movement in the first frame.
        Assert.True(Vec3.Distance(p.GetParticle(0).position, new Vec3(5f, 1f, 0f)) < 0.5f);
        // Five frames have now run, so the particles are 0.2 to 0.25 s into a life of 0.5 s. Alpha
        // falls from 1 to 0 over that life and should be between 0.5 and 0.6.
        _host.Step(4);
        Assert.InRange(p.GetParticle(0).color.a, 0.3f, 0.7f);
        // Ten more frames add 0.5 s, which outlasts both the 0.2 s duration and the last particle.
        _host.Step(10);
        Assert.Equal(0, p.ParticleCount);
        Assert.False(go.ActiveSelf);

        go.SetActive(true); // reused: plays again
        _host.Step();
        Assert.Equal(30, p.ParticleCount);
    }

    [Fact]
    public void Trail_DropsPointsAsItMoves_AndForgetsThemAfterItsTime()
    {
        var trail = new GameObject("blade").AddComponent<TrailRenderer>();
        trail.time = 0.2f;
        // The four points are dropped within 0.15 s, less than the trail's 0.2 s, so none has
        // expired when they are counted.
        for (int i = 0; i < 4; i++)
        {
            trail.Transform.Position = new Vec3(i, 0, 0);
            _host.Step();
        }
        Assert.Equal(4, trail.PointCount);
        Assert.Equal([0f, 1f, 2f, 3f], trail.Points.ToArray().Select(p => p.Position.X)); // oldest first
        // With emission off no new point can replace the old ones, and six frames, 0.3 s, outlive
        // them all.
        trail.emitting = false;
        _host.Step(6);
        Assert.Equal(0, trail.PointCount);
    }

    [Fact]
    public void RenderWorld_ListsWhatIsEnabled_AndDropsWhatIsDisabled()
    {
        var world = _host.Scene.GetSystem<RenderWorld>();
        var go = new GameObject("drawn");
        // Adding components to an inactive object must list nothing; activation alone does that.
        go.SetActive(false);
        var mesh = go.AddComponent<MeshRenderer>();
        var fx = go.AddComponent<ParticleSystem>();
        var trail = go.AddComponent<TrailRenderer>();
        var sprite = go.AddComponent<Billboard>();
        Assert.Equal(0, world.Renderers.Length + world.Particles.Length + world.Trails.Length + world.Billboards.Length);

        go.SetActive(true);
        Assert.Same(mesh, world.Renderers[0]);
        Assert.Same(fx, world.Particles[0]);
        Assert.Same(trail, world.Trails[0]);
        Assert.Same(sprite, world.Billboards[0]);

        go.SetActive(false);
        Assert.Equal(0, world.Renderers.Length + world.Particles.Length + world.Trails.Length + world.Billboards.Length);
    }

    [Fact]
    public void Gradient_InterpolatesBetweenKeys()
    {
        var g = new Gradient((0f, Color4f.Black), (0.5f, Color4f.White), (1f, new Color4f(1, 0, 0)));
        Assert.Equal(new Color4f(0.5f, 0.5f, 0.5f), g.Evaluate(0.25f));
        Assert.Equal(new Color4f(1f, 0.5f, 0.5f), g.Evaluate(0.75f));
        // A time before the first key gives the first key's colour and does not extrapolate.
        Assert.Equal(Color4f.Black, g.Evaluate(-1f));
    }
}

public sealed class FeedbackTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static AudioClip Beep()
    {
        var samples = SoundSynth.Buffer(0.1f);
        SoundSynth.AddTone(samples, 0f, 0.1f, SoundSynth.Wave.Sine, 880f, 880f, 1f);
        return SoundSynth.Finish("beep", samples);
    }

    [Fact]
    public void OneShot_IsRecordedWithItsVolume_AndPannedBySide_WithoutADevice()
    {
        var ears = new GameObject("ears").AddComponent<AudioListener>();
        // The sound is 3 units along +X from a listener that has not been turned, so it must pan
        // to the right, which is positive.
        Audio.PlayClipAtPoint(Beep(), ears.Transform.Position + new Vec3(3, 0, 0), 2f);
        var played = Assert.Single(Audio.Recent);
        Assert.Equal(2f, played.Volume);
        Assert.True(played.Pan > 0f);
        Assert.Equal(0.5f, Audio.Spatialise(new Vec3(0, 0, 20)).gain, 4);
    }

    [Fact]
    public void Haptics_AreRecorded_AndTheNudgeIsOptional()
    {
        Haptics.ShowOnScreen = false;
        Haptics.Play(HapticPulse.MediumImpact);
        Assert.Equal(Vec2.Zero, Haptics.AdvanceNudge(0.01f));
        Haptics.ShowOnScreen = true;
        Haptics.Play(HapticPulse.HeavyImpact);
        Assert.NotEqual(Vec2.Zero, Haptics.AdvanceNudge(0.01f));
        // One second is enough for the nudge to die away completely. The pulse played with the
        // nudge switched off is still recorded.
        Assert.Equal(Vec2.Zero, Haptics.AdvanceNudge(1f));
        Assert.Equal([HapticPulse.MediumImpact, HapticPulse.HeavyImpact], Haptics.Recorded);
    }
}
