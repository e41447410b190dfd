using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>
/// An outline around the picture of the <see cref="Image"/> on the same object: behind the picture, copies of it
/// in <see cref="EffectColor"/> are drawn at the four diagonal offsets (±x, ±y) of <see cref="EffectDistance"/>.
/// Several outlines on one object stack in component order, each copying everything the ones before it drew
/// (the picture and their copies) behind it, so their distances add up (<see cref="Reach"/>): layers of 1, 2, 4
/// and 8 give an outline 15 units thick, in 5^4 = 625 quads with the picture.
/// </summary>
public sealed class Outline : UIBehaviour
{
    private Vector2 effectDistance = new(1f, -1f);

    /// <summary>Offset of the copies, canvas units; the signs do not matter. Default (1, −1). Non-finite values are ignored.</summary>
    public Vector2 EffectDistance
    {
        get => effectDistance;
        set
        {
            if (float.IsFinite(value.X) && float.IsFinite(value.Y))
            {
                effectDistance = value;
            }
        }
    }

    /// <summary>Colour of the copies, linear RGBA 0 to 1. Default black at half alpha.</summary>
    public Color EffectColor { get; set; } = new(0f, 0f, 0f, 0.5f);

    /// <summary>When set, the copies take the picture's alpha too (a fading picture fades its outline). Default true.</summary>
    public bool UseGraphicAlpha { get; set; } = true;

    /// <summary>
    /// How far the enabled outlines on <paramref name="sceneObject"/> reach beyond its picture, canvas units on each
    /// axis: the sum of their absolute distances; zero without one.
    /// </summary>
    public static Vector2 Reach(SceneObject sceneObject)
    {
        ArgumentNullException.ThrowIfNull(sceneObject);
        var reach = Vector2.Zero;
        var components = sceneObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Outline { IsActiveAndEnabled: true } outline)
            {
                reach += Vector2.Abs(outline.EffectDistance);
            }
        }
        return reach;
    }
}
