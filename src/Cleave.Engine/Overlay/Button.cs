namespace Cleave.Engine.Overlay;

/// <summary>
/// Reacts to the primary pointer: a press inside its rectangle is taken (<see cref="Input.PressTaken"/> is set, so
/// the game ignores it) and a release inside it calls <see cref="OnClick"/>. While pressed, the object shrinks to
/// <see cref="pressedScale"/> of its size. Only the top-most interactable button under the pointer takes a press.
/// </summary>
public sealed class Button : Behaviour
{
    public bool interactable = true;
    public float pressedScale = 0.94f;

    /// <summary>Called on a click; bound in code (callbacks are not copied with the object).</summary>
    public Action? OnClick;

    private Vec3 _scaleBeforePress;

    public bool IsPressed { get; private set; }

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) GameObject.AddComponent<RectTransform>();
    }

    /// <summary>Enabled, interactable, and in no non-interactable or invisible group.</summary>
    public bool CanReact => IsActiveAndEnabled && interactable && OverlaySystem.GroupInteractable(Transform);

    internal void Press()
    {
        IsPressed = true;
        _scaleBeforePress = Transform.LocalScale;
        Transform.LocalScale = _scaleBeforePress * pressedScale;
    }

    internal void Release(bool click)
    {
        if (!IsPressed) return;
        IsPressed = false;
        Transform.LocalScale = _scaleBeforePress;
        if (click) OnClick?.Invoke();
    }

    protected internal override void OnDisable() => Release(false);
}
