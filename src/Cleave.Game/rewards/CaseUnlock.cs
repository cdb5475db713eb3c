using System.Collections;
using Cleave.Game.Effects;
using Cleave.Game.World;

namespace Cleave.Game.Rewards;

/// <summary>
/// The chest's lid: <see cref="Unlock"/> swings it in <see cref="OpenTime"/> seconds of game time from its closed
/// pose to a local x angle of 0 (its y and z angles stay), then raises <see cref="OnUnlock"/>. A lid opens once:
/// later calls do nothing. Main thread; the swing is a frame task on the lid's own object.
/// </summary>
public sealed class CaseUnlock : Behaviour
{
    /// <summary>Seconds of game time the lid takes to open.</summary>
    public const float OpenTime = 0.25f;

    /// <summary>The lid, turning about its local x axis (its hinge).</summary>
    public Transform? _caseTop;

    /// <summary>Raised once the lid is open.</summary>
    public Action? OnUnlock;

    /// <summary>The lid has started to open (or has opened).</summary>
    [NonSerialized] public bool IsUnlocking;

    /// <summary>Starts the swing, unless the lid has already been opened.</summary>
    public void Unlock()
    {
        if (IsUnlocking || !_caseTop.Alive()) return;
        IsUnlocking = true;
        this.GameSystem<AudioManager>()?.ChestLid();
        StartTask(UnlockAnimation());
    }

    /// <summary>
    /// Turns the lid's local Euler angles evenly from the closed pose to x = 0 while t ≤ <see cref="OpenTime"/>
    /// (each frame's pose is that of its t before the frame's time is added), then raises <see cref="OnUnlock"/>.
    /// </summary>
    public IEnumerator UnlockAnimation()
    {
        var start = _caseTop!.LocalEulerAngles;
        var end = new Vec3(0f, start.Y, start.Z);
        for (float t = 0f; t <= OpenTime; t += Time.DeltaTime)
        {
            if (!_caseTop.Alive()) yield break;
            _caseTop.LocalEulerAngles = start + (end - start) * MathX.Clamp01(t / OpenTime);
            yield return null;
        }
        OnUnlock?.Invoke();
    }
}
