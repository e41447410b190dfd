using Sorvik.Core;

namespace Sorvik.Scenery.Glass;

/// <summary>
/// A pane group: a damage receiver owning a list of pieces. While enabled every piece that exists is routed to
/// the group, so a hit on any piece's collider reaches it whatever the hierarchy says.
/// </summary>
public sealed class SubDestructable : TakeDamage
{
    /// <summary>The group's pieces; empty until authored or bound. Pieces added while enabled route from the next enable.</summary>
    public List<Transform_Health> pieceList = new();

    public override void take_damage(object?[] arr)
    {
        // TODO: the group's hit rule (glass through the breakable glass, wear and release of the others) comes with breakable glass.
    }

    protected override void OnEnable() => SetRouting(true);

    protected override void OnDisable() => SetRouting(false);

    private void SetRouting(bool bind)
    {
        var pieces = pieceList;
        if (pieces is null)
        {
            return;
        }
        for (int i = 0; i < pieces.Count; i++)
        {
            var piece = pieces[i]?.piece;
            if (!piece)
            {
                continue;
            }
            if (bind)
            {
                SceneryDamageRouting.Register(piece!, Transform);
            }
            else
            {
                SceneryDamageRouting.Unregister(piece, Transform);
            }
        }
    }
}
