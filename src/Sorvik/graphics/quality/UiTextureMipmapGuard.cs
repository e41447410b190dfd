using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;

namespace Sorvik.Graphics.Quality;

/// <summary>
/// Keeps the textures the interface shows at full resolution while the global texture mip limit is raised: each is
/// flagged to ignore the limit while a canvas uses it, and the flag is cleared again once no canvas does or when the
/// limit returns to full resolution. Canvases are scanned after each quality change and scene load and at most once
/// per second while they are drawn. Only flags this guard set are ever cleared. Main thread only.
/// </summary>
/// <remarks>
/// The engine's interface draws sprites and label fonts from their own pixel data, outside the texture mip limit;
/// the textures that obey it are the ones raw images show (mod thumbnails, map previews, pictures), so those are
/// what a scan protects. The engine raises no font-rebuild or rich-text notifications.
/// </remarks>
public static class UiTextureMipmapGuard
{
    private const float ScanInterval = 1f;

    private static readonly HashSet<Texture> ProtectedTextures = new(ReferenceEqualityComparer.Instance);
    private static readonly HashSet<Texture> SeenTextures = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Graphic> SceneGraphics = new();
    private static readonly List<Texture> TextureRemovalBuffer = new();
    private static readonly List<SceneObject> SceneRoots = new();
    private static readonly List<Canvas> SceneCanvases = new();

    private static bool initialized;
    private static bool collectingSceneTextures;
    private static float nextDynamicUiScanTime;

    static UiTextureMipmapGuard()
    {
        EngineRuntime.RegisterReset(ResetStatics);
    }

    /// <summary>Textures whose ignore-limit flag this guard switched on (for tests and reports).</summary>
    public static int ProtectedCount => ProtectedTextures.Count;

    /// <summary>True when <paramref name="texture"/> is held at full resolution by this guard.</summary>
    public static bool IsProtected(Texture texture) => ProtectedTextures.Contains(texture);

    /// <summary>Unsubscribes, releases every protected texture and clears all state.</summary>
    public static void ResetStatics()
    {
        if (initialized)
        {
            SceneManager.SceneLoaded -= OnSceneLoaded;
            Canvas.WillRenderCanvases -= OnWillRenderCanvases;
        }
        ReleaseAll();
        SeenTextures.Clear();
        SceneGraphics.Clear();
        TextureRemovalBuffer.Clear();
        SceneRoots.Clear();
        SceneCanvases.Clear();
        initialized = false;
        collectingSceneTextures = false;
        nextDynamicUiScanTime = 0f;
    }

    /// <summary>Subscribes, then refreshes: run once the first scene has loaded.</summary>
    public static void InitializeAfterSceneLoad()
    {
        EnsureInitialized();
        RefreshNow();
    }

    /// <summary>Subscribes to scene loads and canvas drawing, once until reset.</summary>
    public static void EnsureInitialized()
    {
        if (initialized)
        {
            return;
        }
        initialized = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
        Canvas.WillRenderCanvases += OnWillRenderCanvases;
    }

    /// <summary>
    /// At full resolution (mip limit below 1) releases every protected texture; otherwise scans every canvas now and
    /// schedules the next drawing-triggered scan a second later.
    /// </summary>
    public static void RefreshNow()
    {
        EnsureInitialized();
        if (QualitySettings.GlobalTextureMipmapLimit < 1)
        {
            ReleaseAll();
            return;
        }
        FullScan();
        nextDynamicUiScanTime = Time.UnscaledTime + ScanInterval;
    }

    /// <summary>
    /// Keeps <paramref name="texture"/> at full resolution while the mip limit is raised (until a scan finds no canvas
    /// showing it); safe to call more than once per texture.
    /// </summary>
    public static void ProtectTextureForUi(Texture? texture)
    {
        EnsureInitialized();
        if (QualitySettings.GlobalTextureMipmapLimit > 0)
        {
            Protect(texture);
        }
    }

    private static void Protect(Texture? texture)
    {
        if (texture is not Texture2D || texture.MipmapCount < 2)
        {
            return;
        }
        if (collectingSceneTextures)
        {
            SeenTextures.Add(texture);
        }
        if (!texture.IgnoreMipmapLimit)
        {
            texture.IgnoreMipmapLimit = true;
            ProtectedTextures.Add(texture);
        }
    }

    private static void ProtectGraphic(Graphic graphic)
    {
        if (graphic is RawImage raw)
        {
            Protect(raw.Texture as Texture);
        }
    }

    private static void FullScan()
    {
        SeenTextures.Clear();
        collectingSceneTextures = true;
        try
        {
            ScanScene(SceneManager.PersistentScene);
            for (int i = 0; i < SceneManager.LoadedSceneCount; i++)
            {
                ScanScene(SceneManager.GetSceneAt(i));
            }
        }
        finally
        {
            SceneGraphics.Clear();
            SceneRoots.Clear();
            SceneCanvases.Clear();
            collectingSceneTextures = false;
        }
        ReleaseUnseen();
        SeenTextures.Clear();
    }

    private static void ScanScene(Scene? scene)
    {
        if (scene is null)
        {
            return;
        }
        SceneRoots.Clear();
        scene.GetRootObjects(SceneRoots);
        for (int r = 0; r < SceneRoots.Count; r++)
        {
            var root = SceneRoots[r];
            if (root is null || root.IsDestroyed)
            {
                continue;
            }
            SceneCanvases.Clear();
            root.GetComponentsInChildren(SceneCanvases, includeInactive: true);
            for (int c = 0; c < SceneCanvases.Count; c++)
            {
                var canvas = SceneCanvases[c];
                if (canvas.IsDestroyed || !canvas.IsRootCanvas)
                {
                    continue;
                }
                SceneGraphics.Clear();
                canvas.SceneObject.GetComponentsInChildren(SceneGraphics, includeInactive: true);
                for (int g = 0; g < SceneGraphics.Count; g++)
                {
                    if (!SceneGraphics[g].IsDestroyed)
                    {
                        ProtectGraphic(SceneGraphics[g]);
                    }
                }
            }
        }
    }

    // Textures no canvas showed in this scan get their flag back.
    private static void ReleaseUnseen()
    {
        TextureRemovalBuffer.Clear();
        foreach (var texture in ProtectedTextures)
        {
            if (!SeenTextures.Contains(texture))
            {
                TextureRemovalBuffer.Add(texture);
            }
        }
        for (int i = 0; i < TextureRemovalBuffer.Count; i++)
        {
            TextureRemovalBuffer[i].IgnoreMipmapLimit = false;
            ProtectedTextures.Remove(TextureRemovalBuffer[i]);
        }
        TextureRemovalBuffer.Clear();
    }

    private static void ReleaseAll()
    {
        foreach (var texture in ProtectedTextures)
        {
            texture.IgnoreMipmapLimit = false;
        }
        ProtectedTextures.Clear();
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (QualitySettings.GlobalTextureMipmapLimit > 0)
        {
            RefreshNow();
        }
    }

    private static void OnWillRenderCanvases()
    {
        if (QualitySettings.GlobalTextureMipmapLimit >= 1 && Time.UnscaledTime >= nextDynamicUiScanTime)
        {
            FullScan();
            nextDynamicUiScanTime = Time.UnscaledTime + ScanInterval;
        }
    }
}
