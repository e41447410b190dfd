namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>Which baked clip realises one clip slot of the katana controller, with the source clip's identity.</summary>
public struct KatanaClipBinding
{
    /// <summary>GUID of the source clip asset (32 hex digits).</summary>
    public string SourceGuid;

    /// <summary>Local identifier of the clip inside its source.</summary>
    public long SourceLocalId;

    /// <summary>Index of the baked clip in the baked asset's clip list.</summary>
    public int BakedClipIndex;

    /// <summary>A binding from its three fields.</summary>
    public KatanaClipBinding(string sourceGuid, long sourceLocalId, int bakedClipIndex)
    {
        SourceGuid = sourceGuid;
        SourceLocalId = sourceLocalId;
        BakedClipIndex = bakedClipIndex;
    }
}
