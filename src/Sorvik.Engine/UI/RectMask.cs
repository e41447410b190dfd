namespace Sorvik.Engine.UI;

/// <summary>
/// Clips everything below this object to its rectangle, in drawing and in pointer ray casts (the object's
/// own graphics are not clipped). Scroll views put one on their viewport.
/// </summary>
public sealed class RectMask : UIBehaviour
{
}
