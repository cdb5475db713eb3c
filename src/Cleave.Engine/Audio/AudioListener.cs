namespace Cleave.Engine.Audio;

/// <summary>Where sounds are heard from: the scene's ears, usually on the camera.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>The active scene's <see cref="AudioRecord.Listener"/>.</summary>
    /// <exception cref="InvalidOperationException">No scene is active.</exception>
    public static AudioListener? Current => Scene.ActiveFor(nameof(AudioListener), nameof(Current)).Audio.Listener;

    protected internal override void OnEnable() => SceneAudio.AddListener(this);
    protected internal override void OnDisable() => SceneAudio.RemoveListener(this);

    private AudioRecord SceneAudio =>
        (GameObject.Scene ?? throw new InvalidOperationException($"'{Name}' is a template and hears nothing.")).Audio;
}
