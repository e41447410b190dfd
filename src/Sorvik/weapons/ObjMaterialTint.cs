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

    /// <summary>
    /// Gives a dead body's <paramref name="corpse"/> the surface of the living <paramref name="body"/>: its material
    /// kind, and when the body's flesh is tinted, a tinted material in place of the corpse's own.
    /// </summary>
    public static void CopySurface(SceneObject body, SceneObject corpse)
    {
        var ownMaterial = body.GetComponent<ObjMaterial>();
        var corpseMaterial = corpse.GetComponent<ObjMaterial>();
        if (ownMaterial is ObjMaterialTint { hasOverrides: true } tint)
        {
            if (corpseMaterial != null)
            {
                DestroyImmediate(corpseMaterial);
            }
            var added = corpse.AddComponent<ObjMaterialTint>();
            added.hasOverrides = true;
            added.FleshTint = tint.FleshTint;
            corpseMaterial = added;
        }
        if (corpseMaterial != null && ownMaterial != null)
        {
            corpseMaterial!.ObjMat = ownMaterial!.ObjMat;
        }
    }
}
