namespace Cleave.Engine.Rendering;

/// <summary>A flat picture that always faces the camera, centred on its object. Main thread only.</summary>
public sealed class Billboard : Behaviour
{
    public Texture? texture;
    public Color4f color = Color4f.White;
    /// <summary>World units across and high.</summary>
    public Vec2 size = Vec2.One;
    /// <summary>
    /// The least width it is drawn at, as a share of its distance from the camera (0: none): far away it keeps that
    /// much of the view, so that a small bright thing still shows.
    /// </summary>
    public float minAngularSize;
    public ParticleBlend blend = ParticleBlend.Alpha;

    protected internal override void OnEnable() => RenderWorld.Of(GameObject).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(GameObject).Remove(this);
}
