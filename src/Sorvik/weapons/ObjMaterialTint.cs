using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Weapons;

/// <summary>A surface material with a flesh tint: wound and blood decals of the object take <see cref="FleshTint"/>.</summary>
public sealed class ObjMaterialTint : ObjMaterial, IFleshTinted
{
    /// <summary>Tint of the object's wound and blood decals. Default opaque black (no tint).</summary>
    public Color FleshTint = Color.Black;

    public override void CopySettingsFrom(ObjMaterial source)
    {
        base.CopySettingsFrom(source);
        if (source is ObjMaterialTint tint)
        {
            FleshTint = tint.FleshTint;
        }
    }

    Color IFleshTinted.FleshTint => FleshTint;
}
