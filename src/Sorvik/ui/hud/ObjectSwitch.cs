using Sorvik.Engine.Core;

namespace Sorvik.UI.Hud;

/// <summary>Shows or hides every existing object of a list.</summary>
internal static class ObjectSwitch
{
    public static void SetAll(List<SceneObject?> objects, bool active)
    {
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o != null && !o!.IsDestroyed)
            {
                o.SetActive(active);
            }
        }
    }
}
