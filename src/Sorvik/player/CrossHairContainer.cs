using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>The start-up list of crosshair pictures.</summary>
// Pending: the pictures.
public sealed class CrossHairContainer : Component
{
    /// <summary>The live container, or none.</summary>
    public static CrossHairContainer? instance;

    /// <summary>The crosshair pictures.</summary>
    public List<Sprite> crosshairs = new();
}
