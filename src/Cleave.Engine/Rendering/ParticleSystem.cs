namespace Cleave.Engine.Rendering;

/// <summary>A burst of particles at a time (seconds after the effect started).</summary>
[Content]
public sealed class ParticleBurst
{
    public float time;
    public int count = 20;

    public ParticleBurst() { }

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>How particles are blended over what lies behind them.</summary>
public enum ParticleBlend
{
    /// <summary>Ordinary transparency (smoke, dust, blood).</summary>
    Alpha,
    /// <summary>Light adds up (sparks, fire, glow).</summary>
    Additive,
}

/// <summary>
/// Camera-facing particles in world space. It starts playing when its object becomes active (with
/// <see cref="playOnAwake"/>), emits its <see cref="bursts"/> and a continuous <see cref="rateOverTime"/>, and
/// when a non-looping run is over and the last particle has died it deactivates its object (with
/// <see cref="deactivateWhenDone"/>), ready for reuse by a pool. Particles move in scaled time. Main thread only.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Seconds one run of emission lasts.</summary>
    public float duration = 1f;
    public bool loop;
    public bool playOnAwake = true;
    public bool deactivateWhenDone = true;
    /// <summary>Seconds each particle lives; a random value between the two.</summary>
    public float startLifetimeMin = 0.5f, startLifetimeMax = 1f;
    /// <summary>World units per second; a random value between the two.</summary>
    public float startSpeedMin = 2f, startSpeedMax = 5f;
    /// <summary>World units across; a random value between the two.</summary>
    public float startSizeMin = 0.1f, startSizeMax = 0.25f;
    /// <summary>Size at the end of a particle's life as a multiple of its start size.</summary>
    public float endSizeScale = 0.2f;
    /// <summary>Multiple of the world's gravity (9.81 down).</summary>
    public float gravityModifier = 1f;
    /// <summary>Fraction of velocity lost per second.</summary>
    public float drag = 0.5f;
    /// <summary>Particles per second while playing.</summary>
    public float rateOverTime;
    public List<ParticleBurst> bursts = [];
    /// <summary>Directions: a cone of this half angle (degrees) around the object's forward; 180 emits in all directions.</summary>
    public float coneAngle = 180f;
    /// <summary>Radius of the sphere particles start in.</summary>
    public float emitRadius = 0.05f;
    public Gradient colorOverLifetime = Gradient.FromTo(Color4f.White, new Color4f(1, 1, 1, 0));
    public ParticleBlend blend = ParticleBlend.Additive;
    /// <summary>
    /// Seconds of motion a particle is drawn stretched over, along its velocity as seen on screen, its head at its
    /// position: streaks for sparks and rushing air. 0 draws round dots.
    /// </summary>
    public float velocityStretch;
    public int maxParticles = 500;

    internal Particle[] _particles = [];
    internal int _count;
    private float _time;
    private float _emitCarry;
    private int _nextBurst;
    private bool _playing;
    private bool _played;

    internal struct Particle
    {
        public Vec3 position, velocity;
        public float age, lifetime, size;
    }

    public bool IsPlaying => _playing;

    public int ParticleCount => _count;

    /// <summary>Position (world) and colour of particle i, for tests and drawing.</summary>
    public (Vec3 position, float size, Color4f color) GetParticle(int i)
    {
        ref var p = ref _particles[i];
        float t = p.lifetime > 0f ? p.age / p.lifetime : 1f;
        return (p.position, p.size * MathX.LerpUnclamped(1f, endSizeScale, t), colorOverLifetime.Evaluate(t));
    }

    /// <summary>Velocity (world units per second) of particle i, for drawing streaks.</summary>
    public Vec3 GetParticleVelocity(int i) => _particles[i].velocity;

    protected internal override void OnEnable()
    {
        RenderWorld.Of(GameObject).Add(this);
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(GameObject).Remove(this);
        _playing = false;
        _count = 0;
    }

    /// <summary>Starts a new run from its beginning (particles still alive stay).</summary>
    public void Play()
    {
        if (_particles.Length != maxParticles) _particles = new Particle[Math.Max(1, maxParticles)];
        _playing = true;
        _time = 0f;
        _emitCarry = 0f;
        _nextBurst = 0;
        _played = true;
    }

    /// <summary>Stops emitting; living particles finish their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Emits <paramref name="count"/> particles at once.</summary>
    public void Emit(int count)
    {
        if (_particles.Length != maxParticles) _particles = new Particle[Math.Max(1, maxParticles)];
        var origin = Transform.Position;
        var rotation = Transform.Rotation;
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            var dir = RandomDirection(rotation);
            _particles[_count++] = new Particle
            {
                position = origin + RandomInSphere() * emitRadius,
                velocity = dir * Rng.Range(startSpeedMin, startSpeedMax),
                lifetime = Math.Max(1e-3f, Rng.Range(startLifetimeMin, startLifetimeMax)),
                size = Rng.Range(startSizeMin, startSizeMax),
            };
        }
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        Simulate(dt);
        if (_playing)
        {
            // Emission waits for the first frame so that a pool can place the object after activating it.
            EmitDue(dt);
            _time += dt;
            if (_time >= duration)
            {
                if (loop)
                {
                    _time -= duration;
                    _nextBurst = 0;
                }
                else _playing = false;
            }
        }
        if (_played && !_playing && _count == 0 && deactivateWhenDone)
        {
            _played = false;
            GameObject.SetActive(false);
        }
    }

    private void EmitDue(float dt)
    {
        while (_nextBurst < bursts.Count && bursts[_nextBurst].time <= _time)
            Emit(bursts[_nextBurst++].count);
        if (rateOverTime > 0f)
        {
            _emitCarry += rateOverTime * dt;
            int n = (int)_emitCarry;
            _emitCarry -= n;
            Emit(n);
        }
    }

    private void Simulate(float dt)
    {
        var gravity = new Vec3(0f, -9.81f * gravityModifier, 0f);
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = (p.velocity + gravity * dt) * keep;
            p.position += p.velocity * dt;
            i++;
        }
    }

    private Vec3 RandomDirection(Quat rotation)
    {
        if (coneAngle >= 180f) return MathX.SafeNormalize(RandomInSphere(), Vec3.UnitY);
        // Uniform over the spherical cap of the cone around +z.
        float cosMax = MathF.Cos(coneAngle * MathX.Deg2Rad);
        float z = Rng.Range(cosMax, 1f);
        float phi = Rng.Range(0f, MathF.Tau);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return Vec3.Transform(new Vec3(r * MathF.Cos(phi), r * MathF.Sin(phi), z), rotation);
    }

    private static Vec3 RandomInSphere() => Rng.InsideUnitSphere;
}
