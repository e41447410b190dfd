using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Player;

/// <summary>
/// Sizes and tints the scope overlay's reticle picture and sizes the aperture fillers around it from its own
/// values. <see cref="ApplySettings"/> runs when the overlay is built or its values change; nothing calls it per
/// frame, so the overlay shows the values it last applied.
/// </summary>
public sealed class ScopeReticle : Component
{
    /// <summary>Uniform scale of the reticle. Default 1.</summary>
    public float reticleSize = 1f;

    /// <summary>Uniform scale of every aperture filler. Default 1.</summary>
    public float apperture = 1f;

    /// <summary>Tint of the reticle picture. Default opaque white.</summary>
    public Color reticleColor = Color.White;

    /// <summary>The reticle picture.</summary>
    public Image? m_reticleImage;

    /// <summary>The aperture fillers around the reticle.</summary>
    public List<UIRect> fillerImages = new();

    /// <summary>The reticle picture's rectangle; taken from the picture when absent.</summary>
    public UIRect? reticleRect;

    /// <summary>Applies size and tint to the reticle and size to the fillers; nothing at all without a reticle picture.</summary>
    public void ApplySettings()
    {
        if (!m_reticleImage)
        {
            return;
        }
        if (!reticleRect)
        {
            reticleRect = m_reticleImage!.GetComponent<UIRect>();
        }
        if (reticleRect)
        {
            reticleRect!.Transform.LocalScale = new Vector3(reticleSize);
        }
        m_reticleImage!.Color = reticleColor;
        for (int i = 0; i < fillerImages.Count; i++)
        {
            var filler = fillerImages[i];
            if (filler)
            {
                filler.Transform.LocalScale = new Vector3(apperture);
            }
        }
    }
}
