using Sorvik.Engine.Core;
using Sorvik.Scenery.Glass;

namespace Sorvik.Scenery;

/// <summary>
/// Marks a billboard, and is the achievement hook a pane group may point at. Its panels split into loose panels
/// whatever their surface (<see cref="SceneryDebris.CanSplitPanel"/>). The hook counts nothing: its two
/// notifications have no effect, and the required-pieces rule has no caller.
/// </summary>
public sealed class BillboardAchievement : Component
{
    /// <summary>Told the group's authored pieces; no effect.</summary>
    public void Initialize(List<Transform_Health>? authoredPieces)
    {
    }

    /// <summary>Told that <paramref name="piece"/> took <paramref name="damage"/>; no effect.</summary>
    public void RecordPieceDamage(Transform? piece, float damage, bool wasDestroyed)
    {
    }

    /// <summary>Pieces to destroy out of <paramref name="authoredPieceCount"/>: three tenths, a fraction counting as one more; 0 below 1.</summary>
    public static int RequiredDestroyedPieces(int authoredPieceCount) =>
        authoredPieceCount < 1 ? 0 : (3 * authoredPieceCount + 9) / 10;
}
