namespace Sorvik.CrowdAnimation.Controllers;

/// <summary>One clip slot of the SingleHandBlade controller: the source clip's identity and the baked clip that realises it.</summary>
/// <param name="SourceGuid">32-hex-digit GUID of the source clip asset.</param>
/// <param name="SourceLocalId">Local identifier of the clip inside that source.</param>
/// <param name="BakedClipIndex">Index of the baked clip in the baked asset's clip list.</param>
public readonly record struct SingleHandBladeClipBinding(string SourceGuid, long SourceLocalId, int BakedClipIndex);
