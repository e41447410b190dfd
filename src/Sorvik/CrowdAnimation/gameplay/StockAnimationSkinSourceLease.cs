using Sorvik.Ai;
using Sorvik.Engine.Core;

namespace Sorvik.CrowdAnimation.Gameplay;

/// <summary>
/// Remembers which exact skin template a unit's visual was made from, so the admission proof registry can be
/// asked about the unit later. The record holds only while it still describes the unit's current visual.
/// </summary>
public sealed class StockAnimationSkinSourceLease : Component
{
    private Transform? source;
    private Transform? clone;
    private int actorInstanceId;
    private int cloneInstanceId;
    private int collection = -1;
    private int skin = -1;

    /// <summary>Records the skin template, its shown copy and the skin selection for <paramref name="actor"/>.</summary>
    public void Initialize(AI? actor, Transform? exactSource, Transform? exactClone, int collectionIndex, int skinIndex)
    {
        source = exactSource;
        clone = exactClone;
        actorInstanceId = actor is null ? 0 : actor.InstanceId;
        cloneInstanceId = exactClone is null ? 0 : exactClone.InstanceId;
        collection = collectionIndex;
        skin = skinIndex;
    }

    /// <summary>
    /// The recorded skin template (always handed back); true only while the record still describes the unit's
    /// current visual: same unit and object, both transforms alive, the same copy, the same cached skin selection,
    /// and the copy still under the unit's visual root.
    /// </summary>
    public bool TryRead(AI? actor, out Transform? exactSource)
    {
        exactSource = source;
        if (!EngineObject.Exists(actor) || !IsAttached || !ReferenceEquals(actor!.SceneObject, SceneObject))
        {
            return false;
        }
        if (actor.InstanceId != actorInstanceId)
        {
            return false;
        }
        if (!EngineObject.Exists(source) || !EngineObject.Exists(clone))
        {
            return false;
        }
        if (clone!.InstanceId != cloneInstanceId)
        {
            return false;
        }
        var cached = actor.css;
        if (cached is null || cached.collectionNum != collection || cached.skinID != skin)
        {
            return false;
        }
        var root = actor.GetTransferredVisualRoot();
        return EngineObject.Exists(root) && ReferenceEquals(clone.Parent, root);
    }
}
