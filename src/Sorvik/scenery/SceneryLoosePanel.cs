using Sorvik.Core;

namespace Sorvik.Scenery;

/// <summary>
/// A panel that broke off whole and lies loose; it can be broken again. Until panels fracture it takes the
/// entry check of a scenery receiver and nothing more: hits leave it as it is.
/// </summary>
public sealed class SceneryLoosePanel : TakeDamage
{
    /// <summary>Wear the panel takes before it breaks again. Default 16.</summary>
    public float health = 16f;

    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out _))
        {
            return;
        }
        // TODO: breaking a loose panel again comes with panel fracture.
    }
}
