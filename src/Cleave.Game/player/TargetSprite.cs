using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.Player;

/// <summary>
/// The marker an enemy bullet carries: it grows in over a second of real time when shown, takes its tint from a
/// gradient, and turns to the camera after every frame's updates. Main thread only.
/// </summary>
public sealed class TargetSprite : Behaviour
{
    /// <summary>Seconds of real time the marker takes to grow to full size.</summary>
    public const float GrowSeconds = 1f;

    public Billboard? sprite;

    /// <summary>The marker's tint by <see cref="ChangeColor"/>'s value (0..1).</summary>
    public Gradient color = Gradient.FromTo(new Color4f(1f, 0.3f, 0.2f), new Color4f(1f, 0.95f, 0.3f));

    /// <summary>Main thread: shows the marker (growing from nothing) or hides it.</summary>
    public void Enable(bool enable)
    {
        GameObject.SetActive(enable);
        Transform.LocalScale = Vec3.Zero;
        if (enable && GameObject.ActiveInHierarchy) StartTask(Grow());
    }

    /// <summary>Main thread: the tint at <paramref name="value"/> of the gradient.</summary>
    public void ChangeColor(float value)
    {
        if (sprite != null) sprite.color = color.Evaluate(value);
    }

    private IEnumerator Grow()
    {
        for (float t = 0f; t < GrowSeconds; t += Time.UnscaledDeltaTime)
        {
            Transform.LocalScale = new Vec3(MathX.Clamp01(t / GrowSeconds));
            yield return null;
        }
        Transform.LocalScale = Vec3.One;
    }

    protected override void LateUpdate()
    {
        var camera = this.GameSystem<GameCamera>()?.MainCamera;
        if (camera != null) Transform.LookAt(camera.Transform.Position);
    }
}
