namespace Sorvik.Combat;

/// <summary>
/// A component of an explosion copy with one-shot state of its own (the look a blast plays), reset when the
/// explosion spawner reuses the copy for another blast.
/// </summary>
public interface IReusableExplosionPart
{
    /// <summary>Readies the part for the copy's next blast; the copy is still switched off.</summary>
    void Rearm();
}
