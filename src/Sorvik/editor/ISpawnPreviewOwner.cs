namespace Sorvik.Editor;

/// <summary>
/// A spawn picker that lends the shared 3D preview model and can take it back: when the picker that shows the
/// preview lets it go, the model returns to the most recent earlier picker still showing one, which re-applies
/// its own selection. Main thread only.
/// </summary>
public interface ISpawnPreviewOwner
{
    /// <summary>The picker still shows a preview (it is active and enabled).</summary>
    bool IsSpawnPreviewActive { get; }

    /// <summary>Re-applies the picker's selection to the preview model it gets back.</summary>
    void RestoreSpawnPreview();
}
