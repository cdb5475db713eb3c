namespace Cleave.Game.UI;

/// <summary>
/// A screen's entrance, in real time (screens show while the game's clock is slowed or stopped): when the screen is
/// enabled it fades in, its main button rises into place with <see cref="buttonEase"/>, and its two titles grow
/// from nothing; when disabled, everything is put back at once so the next entrance starts clean. Main thread.
/// </summary>
public sealed class UIAnim : Behaviour
{
    /// <summary>Anchored y the button rises to when <see cref="showNextLevelButton"/> is set.</summary>
    public const float ButtonShownY = 400f;

    /// <summary>Full scale of <see cref="text2"/>.</summary>
    public const float Text2Scale = 0.62074f;

    public CanvasGroup? canvasGroup;
    public RectTransform? button;
    public float buttonDuration = 0.6f;
    public Ease buttonEase = Ease.OutBack;
    public RectTransform? text, text2;
    public bool showNextLevelButton = true;

    [NonSerialized] public Sequence? sequence, animationUISequence;

    /// <summary>The button's anchored y at creation: where it waits while the screen is hidden.</summary>
    [NonSerialized] public float y_pos;

    protected override void Awake()
    {
        if (button.Alive()) y_pos = button!.anchoredPosition.Y;
    }

    protected override void OnEnable()
    {
        sequence = Tweens.Sequence();
        // The fade runs on to 2 so that the screen is fully shown well before the tween ends.
        if (canvasGroup.Alive()) sequence.Insert(0f, canvasGroup!.FadeTo(2f, 1f));
        if (button.Alive())
            sequence.Insert(0f, button!.MoveAnchoredYTo(showNextLevelButton ? ButtonShownY : y_pos, buttonDuration).SetEase(buttonEase));
        sequence.SetUpdate(true);

        animationUISequence?.Kill();
        SetTitleScales(0f);
        animationUISequence = Tweens.Sequence();
        if (text.Alive()) animationUISequence.Insert(0.1f, text!.Transform.ScaleTo(1f, 0.3f));
        if (text2.Alive()) animationUISequence.Insert(0.1f, text2!.Transform.ScaleTo(Text2Scale, 0.3f));
        animationUISequence.SetUpdate(true);
    }

    protected override void OnDisable()
    {
        if (button.Alive()) button!.anchoredPosition = new Vec2(0f, y_pos);
        sequence?.Kill();
        sequence = null;
        if (canvasGroup.Alive()) canvasGroup!.alpha = 0f;
        animationUISequence?.Kill();
        animationUISequence = null;
        SetTitleScales(0f);
    }

    private void SetTitleScales(float scale)
    {
        if (text.Alive()) text!.Transform.LocalScale = new Vec3(scale);
        if (text2.Alive()) text2!.Transform.LocalScale = new Vec3(scale);
    }
}
