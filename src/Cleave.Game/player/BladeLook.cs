namespace Cleave.Game.Player;

/// <summary>
/// The blade object: tints the blade, its glow and its trail by attack state (warm in attack, cyan in guard, where
/// the model is also drawn broader), shows
/// the trail while the finger is down, and offers the skeleton path's cut (<see cref="AttackFinish"/>) to content.
/// Main thread only.
/// </summary>
public sealed class BladeLook : Behaviour
{
    /// <summary>The skeleton path's cutter.</summary>
    public SkeletonCutter? skeletonCutter;

    /// <summary>The blade's trail, active while the finger is down.</summary>
    public GameObject? trails;

    /// <summary>The blade model; its second material is tinted.</summary>
    [Content] internal MeshRenderer? _blade;

    /// <summary>The glow model; its material is tinted.</summary>
    [Content] internal MeshRenderer? _bladeGlow;

    [Content] internal Color4f _attackModeColor = new(1f, 0.55f, 0.2f);
    [Content] internal Color4f _defenceModeColor = new(0.3f, 0.9f, 1f);

    /// <summary>
    /// The blade model's scale in guard: the guard holds the sword far out on the guard radius, where the same sword
    /// would be a thin line on screen; drawn broader (not longer) it reads as the sword of the attack.
    /// </summary>
    [Content] internal Vec3 _guardScale = Vec3.One;

    /// <summary>The trail's colour from its newest to its oldest point, per mode.</summary>
    [Content] internal Gradient? _attackGradient, _defenceGradient;

    /// <summary>The trail whose colour over its lifetime follows the mode.</summary>
    [Content] internal TrailRenderer? _trailParticles;

    /// <summary>Main thread: attack colours for <see cref="AttackState.Normal"/>, guard colours for the defence states; other values change nothing.</summary>
    public void SetBladeColor(AttackState state)
    {
        bool guard = state is >= AttackState.Defence1 and <= AttackState.Defence5;
        if (state == AttackState.Normal) Tint(_attackModeColor, _attackGradient);
        else if (guard) Tint(_defenceModeColor, _defenceGradient);
        if (_blade != null && (guard || state == AttackState.Normal)) _blade.Transform.LocalScale = guard ? _guardScale : Vec3.One;
    }

    private void Tint(Color4f color, Gradient? gradient)
    {
        if (_bladeGlow?.SharedMaterial is { } glow) SetColor(glow, color);
        if (_blade != null && _blade.SharedMaterials is { Length: > 1 } materials) SetColor(materials[1], color);
        if (_trailParticles != null && gradient != null) _trailParticles.colorGradient = gradient;
    }

    /// <summary>
    /// An emissive material shines in the tint: a dark body and most of the tint as its own light, so that lit and
    /// glowing together it reads as the tint rather than washing out to white.
    /// </summary>
    private static void SetColor(Material material, Color4f color)
    {
        if (material.Kind != MaterialKind.Emissive)
        {
            material.Color = color;
            return;
        }
        material.Color = Scaled(color, 0.3f);
        material.EmissionColor = Scaled(color, 0.8f);
    }

    private static Color4f Scaled(Color4f c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    /// <summary>Main thread: shows or hides the trail.</summary>
    public void EnableTrail(bool enable) => trails?.SetActive(enable);

    /// <summary>Main thread, for content (such as an event on the blade's animation): cuts along the blade on the skeleton path.</summary>
    public void AttackFinish()
    {
        Log.Debug("Attack Finish");
        skeletonCutter?.TrySlice();
    }
}
