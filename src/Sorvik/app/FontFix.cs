using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.App;

/// <summary>
/// Tool bound to a control: gives every label under <see cref="root"/> (or, without one, every label of the
/// loaded scenes and the persistent objects) the font <see cref="fixFont"/>, inactive labels included.
/// </summary>
public sealed class FontFix : Component
{
    /// <summary>The replacement font; nothing happens without one.</summary>
    public FontAsset? fixFont { get; set; }

    /// <summary>The object whose hierarchy is fixed, or null for every loaded scene.</summary>
    public SceneObject? root { get; set; }

    /// <summary>Gives the labels the replacement font.</summary>
    public void FixMe()
    {
        if (fixFont is null)
        {
            return;
        }
        var labels = new List<Label>();
        if (root != null)
        {
            root.GetComponentsInChildren(labels, includeInactive: true);
        }
        else
        {
            var roots = new List<SceneObject>();
            for (int i = 0; i < SceneManager.LoadedSceneCount; i++)
            {
                SceneManager.GetSceneAt(i).GetRootObjects(roots);
            }
            SceneManager.PersistentScene.GetRootObjects(roots);
            foreach (var o in roots)
            {
                o.GetComponentsInChildren(labels, includeInactive: true);
            }
        }
        foreach (var label in labels)
        {
            label.Font = fixFont;
        }
    }
}
