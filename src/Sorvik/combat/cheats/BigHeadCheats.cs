namespace Sorvik.Combat.Cheats;

/// <summary>The big-head cheat: heads and head hitboxes of every unit are doubled.</summary>
// SKELETON: the head scalers.
public static class BigHeadCheats
{
    /// <summary>2 while the committed big-head flag is on, else 1.</summary>
    public static float AppliedVisualFactor => 1f;

    /// <summary>Commits the big-head flag to every registered head.</summary>
    public static void ApplySettingChange()
    {
    }

    /// <summary>Registers and applies the head of a unit that starts.</summary>
    public static void ApplyToInitializedActor(Health? actor)
    {
    }

    /// <summary>
    /// The visual head scale of a living unit (1 at authored size, 2 under big heads), measured from its drawn
    /// head; 1 for a unit without one.
    /// </summary>
    public static float MeasureVisualHeadScale(Health? actor) => 1f;

    /// <summary>Start-of-application state.</summary>
    public static void ResetStatics()
    {
    }
}
