using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Editor;

/// <summary>
/// The placement options of the AI unit: hands the loadout options text (collection, skin, weapon, team and
/// walk behaviour) to the unit's <see cref="SkinSelector"/>, enables it and removes itself, so a unit takes its
/// options exactly once.
/// </summary>
public sealed class AiPlacementJson : ItemPlacementJson
{
    /// <summary>The unit's loadout selector, set in the template; cleared once the options are handed over.</summary>
    public SkinSelector? ss;

    /// <summary>
    /// Reads <paramref name="json"/> into the selector, enables it, forgets it and destroys this component. A
    /// text the selector cannot read propagates its error and leaves this component in place.
    /// </summary>
    public override void LoadJson(string json)
    {
        var selector = ss;
        if (selector == null)
        {
            // Nothing can take the options; saying so beats a unit that silently wears the template's defaults.
            Log.Error("AiPlacementJson on '" + SceneObject.Name + "' has no SkinSelector to take the placement options.");
            DestroyImmediate(this);
            return;
        }
        selector.DeserializeJson(json);
        selector.Enabled = true;
        ss = null;
        // Gone at once, not at the end of the frame: a second hand-over in the same frame finds nothing to call.
        DestroyImmediate(this);
    }
}
