namespace Cleave.Engine.Audio;

/// <summary>Where sounds are heard from: the scene's ears, usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    private static readonly List<AudioListener> Active = [];

    /// <summary>The first enabled listener, or null.</summary>
    public static AudioListener? Current
    {
        get
        {
            foreach (var l in Active)
                if (l.Exists) return l;
            return null;
        }
    }

    protected internal override void OnEnable() => Active.Add(this);
    protected internal override void OnDisable() => Active.Remove(this);
}
