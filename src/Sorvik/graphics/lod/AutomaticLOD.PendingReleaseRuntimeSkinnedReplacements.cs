namespace Sorvik.Graphics.Lod;

public sealed partial class AutomaticLOD
{
    // PENDING(lodsel): the skinned renderer replacements' release over this component's hierarchy, with its reason.
    // No replacement exists without them, so there is nothing to release here.
    internal void ReleaseRuntimeSkinnedReplacements(string reason)
    {
        _ = reason;
    }
}
