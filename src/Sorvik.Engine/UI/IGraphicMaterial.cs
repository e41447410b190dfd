using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>What a <see cref="Graphic"/> needs of the material it is drawn with: its "_Color" tint, when it has one.</summary>
public interface IGraphicMaterial
{
    /// <summary>The material's "_Color"; false (and white) when it has none.</summary>
    bool TryGetTint(out Color tint);
}
