namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>Which baked clip realises one ShieldSword2 clip slot, with the source identity of the clip.</summary>
public struct ShieldSword2ClipBinding
{
    /// <summary>32-hex-digit GUID of the source that holds the clip.</summary>
    public string SourceGuid;

    /// <summary>The clip's local identifier in that source.</summary>
    public long SourceLocalId;

    /// <summary>Index of the baked clip that realises the slot.</summary>
    public int BakedClipIndex;

    public ShieldSword2ClipBinding(string sourceGuid, long sourceLocalId, int bakedClipIndex)
    {
        SourceGuid = sourceGuid;
        SourceLocalId = sourceLocalId;
        BakedClipIndex = bakedClipIndex;
    }
}
