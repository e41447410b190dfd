using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>
/// The surface kind of an object for hits: impact effects and sounds look it up on the hit object or its nearest
/// parent. A unit's loadout sets it from its skin.
/// </summary>
public class ObjMaterial : Component
{
    /// <summary>The object carries settings of its own beyond the kind (a flesh tint). Default false.</summary>
    public bool hasOverrides;

    /// <summary>The surface kind. Default <see cref="MaterialBase.MaterialName.Default"/>.</summary>
    public MaterialBase.MaterialName ObjMat = MaterialBase.MaterialName.Default;
}
