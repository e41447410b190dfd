using Sorvik.Engine.Core;

namespace Sorvik.App;

/// <summary>
/// Places its list of objects into every battlefield scene once per load. Scenes with build indexes below
/// <see cref="FirstSpawnBuildIndex"/> (start-up, main menu and the other menu scenes) get nothing. It must
/// live on a persistent object to see the loads.
/// </summary>
public sealed class RuntimeObjSpawner : Component
{
    /// <summary>Lowest build index that gets the objects.</summary>
    public const int FirstSpawnBuildIndex = 4;

    /// <summary>Templates placed into each scene, in order; empty entries are skipped. Set in the scene.</summary>
    public List<ObjectTemplate?> spawnOrder { get; } = new();

    /// <summary>Handle of the scene that last got the objects; -1 when none (or when that scene unloaded).</summary>
    public int lastSpawnedSceneHandle { get; private set; } = -1;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        SceneManager.SceneLoaded += OnSceneLoaded;
        SceneManager.SceneUnloaded += OnSceneUnloaded;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        SceneManager.SceneLoaded -= OnSceneLoaded;
        SceneManager.SceneUnloaded -= OnSceneUnloaded;
    }

    /// <summary>Level-loaded notification (a named message): places the objects into the active scene.</summary>
    public void OnLevelWasLoaded(int level) => SpawnFor(SceneManager.ActiveScene);

    /// <summary>
    /// Places the objects into <paramref name="scene"/> when it is valid, loaded, a battlefield scene and not
    /// the scene that last got them. Each copy is made without a parent, moved into the scene and activated.
    /// </summary>
    public void SpawnFor(Scene? scene)
    {
        if (scene is null || !scene.IsValid || !scene.IsLoaded || scene.BuildIndex < FirstSpawnBuildIndex
            || scene.Handle == lastSpawnedSceneHandle)
        {
            return;
        }
        lastSpawnedSceneHandle = scene.Handle;
        for (int i = 0; i < spawnOrder.Count; i++)
        {
            var template = spawnOrder[i];
            if (template is null)
            {
                continue;
            }
            var copy = template.Instantiate();
            SceneManager.MoveObjectToScene(copy, scene);
            copy.SetActive(true);
        }
    }

    private void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode == LoadSceneMode.Single)
        {
            SpawnFor(scene);
        }
    }

    private void OnSceneUnloaded(Scene scene)
    {
        if (scene.Handle == lastSpawnedSceneHandle)
        {
            lastSpawnedSceneHandle = -1;
        }
    }
}
