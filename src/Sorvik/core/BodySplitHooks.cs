using Sorvik.Engine.Core;

namespace Sorvik.Core;

/// <summary>
/// What happens when a body part is cut off a corpse, for the subsystems above the one that cuts: the part leaves as
/// a ragdoll of its own, and what sat on its bodies (the flames burning there) goes with it. Main thread only.
/// </summary>
public static class BodySplitHooks
{
    /// <summary>
    /// Raised after a part was cut off: the corpse it left (its root) and the new ragdoll carrying it (its root). The
    /// part's bodies on the corpse are left without colliders; the new ragdoll's bodies carry the corpse's names.
    /// </summary>
    public static event Action<Transform, Transform>? PartCutOff;

    /// <summary>Tells the listeners that <paramref name="copy"/> now carries a part cut off <paramref name="source"/>.</summary>
    public static void RaisePartCutOff(Transform source, Transform copy) => PartCutOff?.Invoke(source, copy);
}
