namespace Sorvik.Engine.Rendering.Decals;

/// <summary>
/// Hears when decals come on and go off (the game's decal pool). Calls arrive on the main thread, possibly
/// nested: switching a decal's object on or off from inside a call notifies again.
/// </summary>
public interface IDecalListener
{
    /// <summary>A decal with a collection name was switched on, or was given its collection name.</summary>
    void ActivateDecal(DecalRenderer decal);

    /// <summary>A decal was switched off (disabled, deactivated or destroyed).</summary>
    void DisableDecal(DecalRenderer decal);
}
