using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;

namespace Sorvik.Saves;

/// <summary>
/// Keeps the battle that is to be rebuilt on a level. This form covers loading a battle save text onto the
/// current map: the records are kept, the level reloads, and the pending restore is settled when it arrives.
/// Spawning the records again joins it with the play snapshot. Process-wide state, main thread only.
/// </summary>
public static class SaveState
{
    private static bool listening;

    static SaveState()
    {
        EngineRuntime.RegisterReset(ResetState);
        ResetState();
    }

    /// <summary>Build index of the level the pending records belong to; −1 for none.</summary>
    public static int level { get; private set; }

    /// <summary>True while records wait for their level to load.</summary>
    public static bool restorePending { get; private set; }

    /// <summary>What is on the map came from a downloaded, shared save.</summary>
    public static bool currentSetupWasCommunity { get; private set; }

    /// <summary>The pending records, one per placed object, in order.</summary>
    public static List<string> saved_items { get; } = new();

    /// <summary>Same as <see cref="restorePending"/>.</summary>
    public static bool HasPendingRestore => restorePending;

    /// <summary>Same as <see cref="currentSetupWasCommunity"/>.</summary>
    public static bool CurrentSetupWasCommunity => currentSetupWasCommunity;

    /// <summary>
    /// Loads a battle save text onto the current map: keeps its non-empty "|"-separated records, marks them
    /// pending for the loaded level and reloads that level. An empty text clears the map.
    /// </summary>
    public static void LoadSaveText(string? text, bool downloaded)
    {
        saved_items.Clear();
        currentSetupWasCommunity = downloaded;
        if (!string.IsNullOrEmpty(text))
        {
            foreach (var piece in text.Split('|'))
            {
                if (piece.Length > 0)
                {
                    saved_items.Add(piece);
                }
            }
        }
        level = SceneManager.ActiveScene.BuildIndex;
        restorePending = true;
        Listen();
        if (!LoadLevel.SwitchLevel(level))
        {
            DiscardPendingRestore();
        }
    }

    /// <summary>Drops the pending records and forgets their level.</summary>
    public static void DiscardPendingRestore()
    {
        level = -1;
        restorePending = false;
        saved_items.Clear();
    }

    private static void Listen()
    {
        if (!listening)
        {
            listening = true;
            SceneManager.SceneLoaded += OnSceneLoaded;
        }
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || !restorePending || scene.BuildIndex != level)
        {
            return;
        }
        if (saved_items.Count > 0)
        {
            // TODO: spawn the records one per frame once the catalogue and save components exist.
            Log.Warning($"Restoring saved battle items is not available yet; {saved_items.Count} records were not restored.");
        }
        DiscardPendingRestore();
    }

    private static void ResetState()
    {
        level = -1;
        restorePending = false;
        currentSetupWasCommunity = false;
        saved_items.Clear();
        // The scene manager drops its listeners on reset too.
        listening = false;
    }
}
