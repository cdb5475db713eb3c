namespace Cleave.Engine.Rendering;

/// <summary>The sun: a directional light shining along its transform's forward.</summary>
public sealed class Light : Behaviour
{
    public Color4f color = new(1f, 0.96f, 0.88f);
    public float intensity = 0.8f;

    private static readonly List<Light> Active = [];

    /// <summary>The first enabled light, or null.</summary>
    public static Light? Sun
    {
        get
        {
            foreach (var l in Active)
                if (l.Exists) return l;
            return null;
        }
    }

    /// <summary>Direction the light travels, world space, unit length.</summary>
    public Vec3 Direction => Transform.Forward;

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
