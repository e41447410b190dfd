using Sorvik.Engine.Core;

namespace Sorvik.Cloud.Mods;

/// <summary>Re-sorts the mod search's results once the tag field holds no tag, so the unfiltered order returns.</summary>
public sealed class TagCountResort : Component
{
    /// <summary>The tag field's editor.</summary>
    public TagEditor? te;

    /// <summary>The mod search whose results are re-sorted.</summary>
    public FireBaseModSearch? fbms;

    /// <summary>Asks the search to re-sort when the editor has no tags. Bound to the tag field's edit events by the layout.</summary>
    public void CheckTagCount()
    {
        if (te is { IsDestroyed: false } editor && editor.detected_tags.Count == 0 && fbms is { IsDestroyed: false } search)
        {
            search.Resort();
        }
    }
}
