namespace Cleave.Game.Content;

/// <summary>
/// The game's own short sounds, made by <see cref="SoundSynth"/> once, on first use, and shared by every scene and
/// thread: nothing writes a clip's samples after it is made, so a clip is immutable. Any thread.
/// </summary>
public static class GeneratedSounds
{
    /// <summary>A soft click for buttons.</summary>
    public static AudioClip Tap => TapSound.Value;
    private static readonly Lazy<AudioClip> TapSound = Once("tap", 0.08f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Sine, 1400, 700, 1f, 0.001f, 45f);
        SoundSynth.AddTone(b, 0, 0.02f, SoundSynth.Wave.Noise, 6000, 3000, 0.3f, 0.001f, 150f);
    });

    /// <summary>The blade cutting the air.</summary>
    public static AudioClip Swish => SwishSound.Value;
    private static readonly Lazy<AudioClip> SwishSound = Once("swish", 0.28f, b =>
        SoundSynth.AddTone(b, 0, 0.28f, SoundSynth.Wave.Noise, 900, 5200, 1f, 0.07f, 9f, seed: 2));

    /// <summary>A deep boom with a noisy tail.</summary>
    public static AudioClip Explosion => ExplosionSound.Value;
    private static readonly Lazy<AudioClip> ExplosionSound = Once("explosion", 1.2f, b =>
    {
        SoundSynth.AddTone(b, 0, 1.2f, SoundSynth.Wave.Noise, 900, 120, 1f, 0.004f, 3.5f, seed: 4);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 90, 35, 0.9f, 0.003f, 5f);
    });

    /// <summary>Two bright notes for money.</summary>
    public static AudioClip Coin => CoinSound.Value;
    private static readonly Lazy<AudioClip> CoinSound = Once("coin", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Square, 988, 988, 0.5f, 0.002f, 10f);
        SoundSynth.AddTone(b, 0.07f, 0.23f, SoundSynth.Wave.Square, 1319, 1319, 0.5f, 0.002f, 9f);
    });

    /// <summary>A rising major arpeggio.</summary>
    public static AudioClip Win => WinSound.Value;
    private static readonly Lazy<AudioClip> WinSound = Once("win", 1.0f, b =>
    {
        float[] notes = [523.25f, 659.25f, 783.99f, 1046.5f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.12f, 1.0f - i * 0.12f, SoundSynth.Wave.Triangle, notes[i], notes[i], 0.6f, 0.005f, 3.5f);
    });

    /// <summary>A falling minor figure.</summary>
    public static AudioClip Lose => LoseSound.Value;
    private static readonly Lazy<AudioClip> LoseSound = Once("lose", 1.0f, b =>
    {
        float[] notes = [392f, 349.23f, 311.13f, 261.63f];
        for (int i = 0; i < notes.Length; i++)
            SoundSynth.AddTone(b, i * 0.16f, 1.0f - i * 0.16f, SoundSynth.Wave.Saw, notes[i], notes[i] * 0.98f, 0.5f, 0.01f, 4f);
    });

    /// <summary>The blade through flesh: a thick, wet tear over a soft thump.</summary>
    public static AudioClip CutFlesh => CutFleshSound.Value;
    private static readonly Lazy<AudioClip> CutFleshSound = Once("cut_flesh", 0.32f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.22f, SoundSynth.Wave.Noise, 2200, 500, 1f, 0.004f, 14f, seed: 11);
        SoundSynth.AddTone(b, 0.01f, 0.1f, SoundSynth.Wave.Noise, 5200, 2600, 0.35f, 0.002f, 35f, seed: 12);
        SoundSynth.AddTone(b, 0, 0.18f, SoundSynth.Wave.Sine, 150, 55, 0.8f, 0.002f, 18f);
    });

    /// <summary>The blade through wood: a dry crack with a short hollow knock.</summary>
    public static AudioClip CutWood => CutWoodSound.Value;
    private static readonly Lazy<AudioClip> CutWoodSound = Once("cut_wood", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.07f, SoundSynth.Wave.Noise, 6500, 2000, 1f, 0.001f, 45f, seed: 13);
        SoundSynth.AddTone(b, 0, 0.25f, SoundSynth.Wave.Triangle, 340, 250, 0.55f, 0.001f, 22f);
        SoundSynth.AddTone(b, 0.004f, 0.2f, SoundSynth.Wave.Sine, 610, 520, 0.25f, 0.001f, 28f);
    });

    /// <summary>The blade through metal: a scrape into an inharmonic ring.</summary>
    public static AudioClip CutMetal => CutMetalSound.Value;
    private static readonly Lazy<AudioClip> CutMetalSound = Once("cut_metal", 0.6f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.12f, SoundSynth.Wave.Noise, 8000, 3500, 0.8f, 0.001f, 30f, seed: 14);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 2380, 2350, 0.45f, 0.001f, 7f);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 3710, 3690, 0.3f, 0.001f, 9f);
        SoundSynth.AddTone(b, 0, 0.5f, SoundSynth.Wave.Sine, 5150, 5120, 0.18f, 0.001f, 12f);
    });

    /// <summary>The blade through gold: a soft bell with a bright shimmer.</summary>
    public static AudioClip CutGold => CutGoldSound.Value;
    private static readonly Lazy<AudioClip> CutGoldSound = Once("cut_gold", 0.9f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.05f, SoundSynth.Wave.Noise, 7000, 4000, 0.4f, 0.001f, 60f, seed: 15);
        SoundSynth.AddTone(b, 0, 0.9f, SoundSynth.Wave.Sine, 1568, 1568, 0.6f, 0.002f, 4.5f);
        SoundSynth.AddTone(b, 0, 0.8f, SoundSynth.Wave.Sine, 2349, 2349, 0.35f, 0.002f, 6f);
        SoundSynth.AddTone(b, 0.06f, 0.7f, SoundSynth.Wave.Sine, 3136, 3136, 0.25f, 0.002f, 7f);
    });

    /// <summary>A gunshot: a sharp crack and a low punch.</summary>
    public static AudioClip Shot => ShotSound.Value;
    private static readonly Lazy<AudioClip> ShotSound = Once("shot", 0.35f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.25f, SoundSynth.Wave.Noise, 6000, 700, 1f, 0.0005f, 24f, seed: 16);
        SoundSynth.AddTone(b, 0, 0.2f, SoundSynth.Wave.Sine, 170, 48, 0.9f, 0.001f, 20f);
    });

    /// <summary>A bullet passing close: a quick hiss that rises and falls like a passing thing.</summary>
    public static AudioClip Whiz => WhizSound.Value;
    private static readonly Lazy<AudioClip> WhizSound = Once("whiz", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.3f, SoundSynth.Wave.Noise, 4200, 1400, 0.8f, 0.12f, 14f, seed: 17);
        SoundSynth.AddTone(b, 0, 0.3f, SoundSynth.Wave.Sine, 1250, 820, 0.18f, 0.12f, 14f);
    });

    /// <summary>A bullet met by the sword: a hard clang with a long bright ring.</summary>
    public static AudioClip Deflect => DeflectSound.Value;
    private static readonly Lazy<AudioClip> DeflectSound = Once("deflect", 0.7f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.04f, SoundSynth.Wave.Noise, 9000, 5000, 1f, 0.0005f, 80f, seed: 18);
        SoundSynth.AddTone(b, 0, 0.7f, SoundSynth.Wave.Sine, 1870, 1840, 0.6f, 0.0005f, 6f);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Sine, 3150, 3120, 0.45f, 0.0005f, 8f);
        SoundSynth.AddTone(b, 0, 0.5f, SoundSynth.Wave.Sine, 4420, 4400, 0.3f, 0.0005f, 10f);
        SoundSynth.AddTone(b, 0, 0.1f, SoundSynth.Wave.Sine, 420, 300, 0.5f, 0.0005f, 30f);
    });

    /// <summary>A rocket leaving: a pop and a rising rush of exhaust.</summary>
    public static AudioClip Rocket => RocketSound.Value;
    private static readonly Lazy<AudioClip> RocketSound = Once("rocket", 0.8f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.08f, SoundSynth.Wave.Sine, 140, 60, 0.8f, 0.001f, 30f);
        SoundSynth.AddTone(b, 0, 0.8f, SoundSynth.Wave.Noise, 500, 2400, 0.9f, 0.06f, 3f, seed: 19);
        SoundSynth.AddTone(b, 0, 0.8f, SoundSynth.Wave.Saw, 70, 95, 0.25f, 0.05f, 3.5f);
    });

    /// <summary>A body hitting the ground: a dull thud.</summary>
    public static AudioClip Fall => FallSound.Value;
    private static readonly Lazy<AudioClip> FallSound = Once("fall", 0.3f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.3f, SoundSynth.Wave.Sine, 95, 42, 1f, 0.002f, 16f);
        SoundSynth.AddTone(b, 0, 0.12f, SoundSynth.Wave.Noise, 700, 200, 0.6f, 0.002f, 30f, seed: 20);
    });

    /// <summary>The chest's lid: a short creak and a wooden clunk.</summary>
    public static AudioClip ChestLid => ChestLidSound.Value;
    private static readonly Lazy<AudioClip> ChestLidSound = Once("chest_lid", 0.5f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.28f, SoundSynth.Wave.Saw, 210, 150, 0.3f, 0.03f, 6f);
        SoundSynth.AddTone(b, 0, 0.28f, SoundSynth.Wave.Noise, 1800, 900, 0.25f, 0.03f, 6f, seed: 21);
        SoundSynth.AddTone(b, 0.3f, 0.2f, SoundSynth.Wave.Triangle, 230, 170, 0.9f, 0.001f, 22f);
        SoundSynth.AddTone(b, 0.3f, 0.05f, SoundSynth.Wave.Noise, 3000, 1200, 0.5f, 0.001f, 60f, seed: 22);
    });

    /// <summary>The chest bursting open: a soft boom under a spray of bright sparkles.</summary>
    public static AudioClip ChestBurst => ChestBurstSound.Value;
    private static readonly Lazy<AudioClip> ChestBurstSound = Once("chest_burst", 1.0f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.4f, SoundSynth.Wave.Sine, 120, 50, 0.7f, 0.002f, 9f);
        SoundSynth.AddTone(b, 0, 0.6f, SoundSynth.Wave.Noise, 3500, 800, 0.5f, 0.002f, 7f, seed: 23);
        var random = new System.Random(24);
        float[] notes = [1568f, 1976f, 2349f, 2637f, 3136f];
        for (int i = 0; i < 12; i++)
            SoundSynth.AddTone(b, 0.03f + i * 0.06f, 0.25f, SoundSynth.Wave.Sine, notes[random.Next(notes.Length)], notes[0] * 2f, 0.22f, 0.001f, 16f);
    });

    /// <summary>Three fireworks, each a rising whistle and a crackling burst, at different pitches.</summary>
    public static AudioClip[] Fireworks => [.. FireworkSounds.Value];
    private static readonly Lazy<AudioClip[]> FireworkSounds = new(() =>
    [
        Firework("fireworks_1", 900f, 21),
        Firework("fireworks_2", 1150f, 22),
        Firework("fireworks_3", 760f, 23),
    ], LazyThreadSafetyMode.ExecutionAndPublication);

    private static AudioClip Firework(string name, float whistleHz, int seed) => Make(name, 1.4f, b =>
    {
        SoundSynth.AddTone(b, 0, 0.45f, SoundSynth.Wave.Sine, whistleHz, whistleHz * 2.2f, 0.35f, 0.05f, 1.5f);
        SoundSynth.AddTone(b, 0.45f, 0.9f, SoundSynth.Wave.Noise, 2500, 300, 1f, 0.002f, 4.5f, seed);
        SoundSynth.AddTone(b, 0.45f, 0.5f, SoundSynth.Wave.Sine, 80, 40, 0.8f, 0.002f, 7f);
        // The crackle: short bright ticks scattered over the tail.
        var random = new System.Random(seed);
        for (int i = 0; i < 14; i++)
            SoundSynth.AddTone(b, 0.55f + (float)random.NextDouble() * 0.75f, 0.03f, SoundSynth.Wave.Noise, 6000, 4000, 0.4f, 0.001f, 90f, seed + i);
    });

    /// <summary>A sound made on first use, once, whichever thread asks first.</summary>
    private static Lazy<AudioClip> Once(string name, float seconds, Action<float[]> fill) =>
        new(() => Make(name, seconds, fill), LazyThreadSafetyMode.ExecutionAndPublication);

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var buffer = SoundSynth.Buffer(seconds);
        fill(buffer);
        return SoundSynth.Finish(name, buffer);
    }
}
