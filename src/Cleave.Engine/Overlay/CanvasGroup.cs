namespace Cleave.Engine.Overlay;

/// <summary>
/// Fades and switches a whole overlay subtree: the alphas of nested groups multiply (each counted between 0 and 1,
/// so a fade may run past 1 and simply shows fully); a non-interactable group's buttons ignore the pointer.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    /// <summary>Opacity; values at or above 1 show fully, at or below 0 hide.</summary>
    public float alpha = 1f;
    public bool interactable = true;
}
