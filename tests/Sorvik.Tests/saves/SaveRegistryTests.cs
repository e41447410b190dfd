using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Tests.Saves;

/// <summary>The snapshot's list of save components is the one a walk of the loaded scenes gives, in its order.</summary>
public sealed class SaveRegistryTests
{
    public SaveRegistryTests() => EngineRuntime.Reset();

    private static Save Placed(string name, int index, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null)
        {
            o.Transform.SetParent(parent, worldPositionStays: false);
        }
        var save = index % 2 == 0 ? o.AddComponent<Save>() : o.AddComponent<SaveAI>();
        save.itemindex = index;
        return save;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LiveSavesComeInTheOrderOfAWalkOfTheLoadedScenes(bool nested)
    {
        var saves = new List<Save>();
        for (int i = 0; i < 12; i++)
        {
            saves.Add(Placed($"Item {i}", i));
        }
        // Nested saves (an object and its child both carry one), a second component on one object,
        // a hidden object, a destroyed one, a deactivated parent and re-ordered roots.
        // Without nested ones, every live save sits on a root (as placed units and props do).
        if (nested)
        {
            Placed("Child", 20, saves[3].Transform);
            Placed("Grandchild", 21, saves[3].Transform.GetChild(0));
            Placed("Second child", 22, saves[3].Transform);
            saves[3].Transform.GetChild(1).SetAsFirstSibling();
        }
        saves[5].SceneObject.AddComponent<Save>().itemindex = 23;
        saves[6].SceneObject.SetActive(false);
        Placed("Under hidden", 24, saves[6].Transform);
        EngineObject.DestroyImmediate(saves[7].SceneObject);
        saves[9].Transform.SetAsFirstSibling();
        saves[2].Transform.SetSiblingIndex(8);
        var template = new ObjectTemplate("template", o => o.AddComponent<Save>().itemindex = 99);
        _ = template.Prototype;

        var walked = new List<Save>();
        LoadedScenes.CollectComponents(walked, includeInactive: false);
        var live = new List<Save>();
        Save.CollectLive(live);

        Assert.Equal(walked.Select(s => s.itemindex), live.Select(s => s.itemindex));
        Assert.Equal(nested ? 14 : 11, live.Count);
    }
}
