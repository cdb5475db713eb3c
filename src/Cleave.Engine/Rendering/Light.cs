namespace Cleave.Engine.Rendering;

/// <summary>The sun: a directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public Color4f color = new(1f, 0.96f, 0.88f);
    public float intensity = 0.8f;

    /// <summary>The active scene's <see cref="RenderWorld.Sun"/>.</summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static Light? Sun => Scene.ActiveFor(nameof(Light), nameof(Sun)).FindSystem<RenderWorld>()?.Sun;

    /// <summary>Direction the light travels, world space, unit length.</summary>
    public Vec3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
