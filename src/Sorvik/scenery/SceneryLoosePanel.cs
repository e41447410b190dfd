using Sorvik.Core;

namespace Sorvik.Scenery;

/// <summary>
/// A panel that broke off whole and lies loose (a freed coffin board, a released wooden panel); it wears down and
/// then splinters into debris, taking its object with it.
/// </summary>
public sealed class SceneryLoosePanel : TakeDamage
{
    /// <summary>Wear the panel takes before it splinters. Default 16.</summary>
    public float health = 16f;

    /// <summary>
    /// Health left at or below this counts as gone. Hits that add up to the health in decimals (15.9 and then 0.1
    /// of 16) leave a few millionths over in float arithmetic, which would keep a panel whole that is worn through.
    /// </summary>
    public const float WornThrough = 1e-4f;

    /// <summary>
    /// Wears the panel by the hit's damage; once its health is gone it splinters at the hit (a wood chip burst for
    /// a wooden panel, the splinters thrown as debris, the surface's hit effect and sound) and its object is
    /// deactivated and destroyed.
    /// </summary>
    public override void take_damage(object?[] arr)
    {
        if (!SceneryHit.TryRead(this, arr, out var hit))
        {
            return;
        }
        health -= hit.Amount;
        if (health > WornThrough)
        {
            return;
        }
        var surface = GetComponent<ObjMaterial>()?.ObjMat ?? MaterialBase.MaterialName.Default;
        if (surface == MaterialBase.MaterialName.Wood)
        {
            SceneryChipBurst.Emit(Transform, hit.Point, hit.Direction, foliage: false);
        }
        SceneryPanelFracture.Break(Transform, hit.Point, hit.Direction, hit.Amount, baked: null);
        SceneryDebris.Impact(surface, hit.Point, hit.Direction, sound: true);
        SceneObject.SetActive(false);
        Destroy(SceneObject);
    }
}
