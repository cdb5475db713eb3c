using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Sandbox;

/// <summary>
/// E plays every kind of visual effect at once, in two rows of three in front of the characters (in the order of
/// their kinds, from the top left), with a cut's sound and a medium pulse, to look at them side by side.
/// </summary>
internal sealed class SandboxEffects : Behaviour
{
    private const float Spacing = 1.2f;

    protected override void Update()
    {
        if (Input.KeyPressed(Key.E)) PlayAll();
    }

    private void PlayAll()
    {
        var types = Enum.GetValues<VFXType>();
        for (int i = 0; i < types.Length; i++)
            this.GameSystem<VFXManager>()?.PlayVFX(types[i], new Vec3((i % 3 - 1) * Spacing, 2.8f - i / 3 * 1.5f, -3.6f));
        this.GameSystem<AudioManager>()?.Cut(CutMaterial.Wood, 1f);
        HapticManager.HapticMedium(GameObject.Scene);
    }
}
