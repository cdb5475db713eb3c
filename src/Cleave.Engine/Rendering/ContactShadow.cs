namespace Cleave.Engine.Rendering;

/// <summary>
/// A soft dark disc on the ground under the object's renderer: a cheap contact shadow for characters and props.
/// It shrinks and fades as the object rises above <see cref="groundHeight"/> (world y).
/// </summary>
public sealed class ContactShadow : Behaviour
{
    /// <summary>World units.</summary>
    public float radius = 0.6f;
    public float opacity = 0.45f;
    /// <summary>World y of the ground the shadow lies on.</summary>
    public float groundHeight;
    /// <summary>Height above the ground at which the shadow has faded away.</summary>
    public float fadeHeight = 3f;
}
