namespace Sorvik.Combat.Bodies.Gore;

/// <summary>
/// The burn and zombie overlay drawn over corpses. Bodies carry no overlay material yet (it comes with the corpse
/// overlay component); what exists is the world-sized pattern mapping its renderer bindings will use, with its
/// per-mesh cache. Main thread only.
/// </summary>
public static partial class CorpseSurfaceOverlay
{
}
