namespace Cleave.Game.UI;

/// <summary>
/// Makes a button breathe while it shows: its local scale swings between 1 and <see cref="scale"/> and back, once
/// per <see cref="period"/> real seconds, so it keeps pulsing while the game's clock is stopped or slowed. Put it
/// on a holder above the button, so that the button's own press scale multiplies with the pulse.
/// </summary>
public sealed class UIPulse : Behaviour
{
    public float scale = 1.06f;
    public float period = 1.2f;

    private Tween? _pulse;

    protected override void OnEnable()
    {
        Transform.LocalScale = Vec3.One;
        _pulse = Transform.ScaleTo(scale, period * 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetUpdate(true);
    }

    protected override void OnDisable()
    {
        _pulse?.Kill();
        _pulse = null;
        Transform.LocalScale = Vec3.One;
    }
}
