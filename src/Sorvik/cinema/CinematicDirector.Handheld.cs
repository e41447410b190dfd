namespace Sorvik.Cinema;

// The hand-held feel of the camera while the player flies it or the partial director has no shot yet.
public partial class CinematicDirector
{
    /// <summary>Presents the free-director hand-held view for this frame.</summary>
    /// <remarks>TODO handheld presentation: the operator sway over the player's own flight. Until then the camera
    /// stays as the player or the last shot left it.</remarks>
    public void PresentFreeDirectorHandheld()
    {
    }
}
