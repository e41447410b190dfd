using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// The persistent root: the start-up singletons live under it for the whole process. The first real one
/// becomes <see cref="instance"/> and survives scene loads; later real ones and fake ones remove themselves.
/// Children it held at start-up are recorded and re-activated when the main menu first loads.
/// </summary>
public sealed class MainSingleton : Component
{
    /// <summary>Build index of the main menu, whose first load re-activates the recorded children.</summary>
    public const int MainMenuBuildIndex = 1;

    static MainSingleton()
    {
        EngineRuntime.RegisterReset(ResetState);
    }

    /// <summary>Process-wide: the one real root, or null before it wakes (and after it is destroyed).</summary>
    public static MainSingleton? instance { get; private set; }

    /// <summary>A stand-in that only removes itself (e.g. a root placed in a scene for editing). Default true; the first scene clears it.</summary>
    public bool isFake { get; set; } = true;

    /// <summary>Children recorded by <see cref="SaveCurrentChildren"/>, in child order; emptied by <see cref="EnableSavedChildren"/>.</summary>
    public List<Transform> myStartingChildren { get; } = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (isFake)
        {
            Destroy(SceneObject);
            return;
        }
        if (instance == null)
        {
            instance = this;
            DontDestroyOnLoad(SceneObject);
            SceneManager.SceneLoaded += OnSceneLoaded;
            return;
        }
        if (!ReferenceEquals(instance, this))
        {
            Destroy(SceneObject);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            instance = null;
        }
    }

    /// <summary>Records every present child of the root, in child order, replacing any earlier record.</summary>
    public void SaveCurrentChildren()
    {
        myStartingChildren.Clear();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] != null)
            {
                myStartingChildren.Add(children[i]);
            }
        }
    }

    /// <summary>Activates every recorded child that still exists, in record order, then forgets them all.</summary>
    public void EnableSavedChildren()
    {
        // Take the record first: a child woken here may record children again.
        var recorded = myStartingChildren.ToArray();
        myStartingChildren.Clear();
        for (int i = 0; i < recorded.Length; i++)
        {
            if (recorded[i] != null)
            {
                recorded[i].SceneObject.SetActive(true);
            }
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (scene.BuildIndex == MainMenuBuildIndex)
        {
            EnableSavedChildren();
        }
    }

    private static void ResetState() => instance = null;
}
