namespace Cleave.Game.Player;

/// <summary>
/// A faint ring on the screen along the sword control's circle, shown while the sword is in a guard state, so that
/// the player sees where the guard can go. It follows the circle as the window is resized. After the frame's
/// updates, main thread.
/// </summary>
public sealed class GuardRing : Behaviour
{
    [Content] internal PlayerCharacter? _player;

    /// <summary>The ring's picture, on an overlay canvas, anchored to the screen's bottom-left corner.</summary>
    [Content] internal Image? _ring;

    protected override void LateUpdate()
    {
        if (_player == null || _ring == null) return;
        bool guarding = _player.attackState is >= AttackState.Defence1 and <= AttackState.Defence5 && _player.IsActiveAndEnabled;
        if (_ring.GameObject.ActiveSelf != guarding) _ring.GameObject.SetActive(guarding);
        if (!guarding || _ring.RectTransform.Canvas is not { } canvas) return;
        float scale = canvas.ScaleFactor;
        var rect = _ring.RectTransform;
        rect.anchoredPosition = new Vec2(_player.center.X, _player.center.Y) / scale;
        rect.sizeDelta = new Vec2(2f * _player.ControlRadius / scale);
    }
}
