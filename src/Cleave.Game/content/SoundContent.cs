using Cleave.Game.UI;
using static Cleave.Engine.SoundSynth;

namespace Cleave.Game.Content;

/// <summary>
/// The game's sounds, all synthesised once on first use and shared: the engine's generated tap, swish, hit, coin,
/// win and lose, plus the blade's cut and three fireworks made here. Main thread only.
/// </summary>
public static class SoundContent
{
    private static AudioClip? _cut;
    private static AudioClip[]? _fireworks;

    /// <summary>The blade going through an object: a bright tearing hiss over a short metallic ring.</summary>
    public static AudioClip Cut => _cut ??= Make("cut", 0.3f, b =>
    {
        AddTone(b, 0, 0.18f, Wave.Noise, 7000, 2500, 1f, 0.002f, 18f, seed: 11);
        AddTone(b, 0, 0.3f, Wave.Sine, 2600, 2200, 0.35f, 0.001f, 14f);
        AddTone(b, 0, 0.06f, Wave.Sine, 220, 110, 0.6f, 0.001f, 40f);
    });

    /// <summary>Three fireworks, each a rising whistle and a crackling burst, at different pitches.</summary>
    public static AudioClip[] Fireworks => _fireworks ??=
    [
        Firework("fireworks_1", 900f, 21),
        Firework("fireworks_2", 1150f, 22),
        Firework("fireworks_3", 760f, 23),
    ];

    private static AudioClip Firework(string name, float whistleHz, int seed) => Make(name, 1.4f, b =>
    {
        AddTone(b, 0, 0.45f, Wave.Sine, whistleHz, whistleHz * 2.2f, 0.35f, 0.05f, 1.5f);
        AddTone(b, 0.45f, 0.9f, Wave.Noise, 2500, 300, 1f, 0.002f, 4.5f, seed);
        AddTone(b, 0.45f, 0.5f, Wave.Sine, 80, 40, 0.8f, 0.002f, 7f);
        // The crackle: short bright ticks scattered over the tail.
        var random = new System.Random(seed);
        for (int i = 0; i < 14; i++)
            AddTone(b, 0.55f + (float)random.NextDouble() * 0.75f, 0.03f, Wave.Noise, 6000, 4000, 0.4f, 0.001f, 90f, seed + i);
    });

    /// <summary>Gives an audio manager every clip (before its object becomes active).</summary>
    public static void Fill(AudioManager manager)
    {
        manager.tap = GeneratedSounds.Tap;
        manager.gameOver = GeneratedSounds.Lose;
        manager.levelPassed = GeneratedSounds.Win;
        manager.fireworks = Fireworks;
        manager.cut = Cut;
        manager.swish = GeneratedSounds.Swish;
        manager.hit = GeneratedSounds.Hit;
        manager.coin = GeneratedSounds.Coin;
    }

    private static AudioClip Make(string name, float seconds, Action<float[]> fill)
    {
        var buffer = SoundSynth.Buffer(seconds);
        fill(buffer);
        return Finish(name, buffer);
    }
}
