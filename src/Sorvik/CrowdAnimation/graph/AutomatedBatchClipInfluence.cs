namespace Sorvik.CrowdAnimation.Graph;

/// <summary>One weighted clip a graph layer plays: a clip range of the runtime table, a time into it and a weight.</summary>
/// <param name="ClipIndex">Index of a clip range of the runtime table.</param>
/// <param name="ClipTime">Seconds into the clip, not wrapped.</param>
/// <param name="Weight">Non-negative relative weight.</param>
public readonly record struct AutomatedBatchClipInfluence(int ClipIndex, double ClipTime, float Weight);
