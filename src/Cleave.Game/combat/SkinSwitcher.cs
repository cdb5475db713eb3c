using Cleave.Game.SkeletonSlicer;

namespace Cleave.Game.Combat;

/// <summary>Chooses which of a character's skin objects is shown. Main thread.</summary>
public sealed class SkinSwitcher : Behaviour, ISkeletonCutEvent
{
    public GameObject?[] skins = [];

    /// <summary>Percent chance that the asked-for skin is kept; otherwise a random one is shown.</summary>
    public float randomSkinChance = 50f;

    [Content] private bool _locked;

    /// <summary>
    /// Set once a skeleton cut has started on the character: the other skins still hang on the whole skeleton, so
    /// showing one would stretch it across the pieces. While set, <see cref="SelectSkin"/> changes nothing.
    /// </summary>
    public bool Locked
    {
        get => _locked;
        set => _locked = value;
    }

    public void SkeletonCutStarted() => Locked = true;

    public void SkeletonCutUndone() => Locked = false;

    /// <summary>
    /// Shows skin <paramref name="index"/> (or, by chance, a random one) and hides the others. An index past the
    /// last skin changes nothing; a negative one hides every skin. Nothing changes while <see cref="Locked"/>.
    /// </summary>
    public void SelectSkin(int index)
    {
        if (_locked) return;
        float r = Rng.Range(0f, 100f);
        if (!(randomSkinChance > r)) index = Rng.Range(0, skins.Length);
        if (skins.Length == 0 || index >= skins.Length) return;
        for (int i = 0; i < skins.Length; i++)
        {
            var skin = skins[i];
            if (skin == null) continue;
            skin.SetActive(false);
            if (i == index) skin.SetActive(true);
        }
    }
}
