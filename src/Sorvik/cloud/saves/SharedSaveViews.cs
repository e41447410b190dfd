using Sorvik.Engine.Core;

namespace Sorvik.Cloud.Saves;

/// <summary>
/// Sits on the holder of a map's shared-save views, which is live while the map is. The upload form is built hidden
/// and may never wake, so it cannot let go of the process-wide handle itself when the map unloads; this does.
/// </summary>
public sealed class SharedSaveViews : Component
{
    /// <summary>The map's upload form.</summary>
    public SaveUploader? uploader;

    /// <inheritdoc />
    protected override void OnDestroy() => SaveUploader.Release(uploader);
}
