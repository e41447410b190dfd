namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>Which baked clip realises one LongSword clip slot, with the source identity of the clip.</summary>
public struct LongSwordClipBinding
{
    /// <summary>32-hex-digit GUID of the source that holds the clip.</summary>
    public string SourceGuid;

    /// <summary>The clip's local identifier in that source.</summary>
    public long SourceLocalId;

    /// <summary>Index of the baked clip that realises the slot.</summary>
    public int BakedClipIndex;

    public LongSwordClipBinding(string sourceGuid, long sourceLocalId, int bakedClipIndex)
    {
        SourceGuid = sourceGuid;
        SourceLocalId = sourceLocalId;
        BakedClipIndex = bakedClipIndex;
    }
}
