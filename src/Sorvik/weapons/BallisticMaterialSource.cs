using Sorvik.Core;

namespace Sorvik.Weapons;

/// <summary>The surface kinds' material list is the ballistic settings' (<see cref="ObjMaterial.MatListStatic"/>).</summary>
internal sealed class BallisticMaterialSource : ISurfaceMaterialSource
{
    public MaterialList? MaterialList => ObjMaterial.MatListStatic;
}
