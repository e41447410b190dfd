using Sorvik.Core;
using Sorvik.Weapons.Ballistics;

namespace Sorvik.Weapons;

/// <summary>The surface kinds' material list is the ballistic settings' own.</summary>
internal sealed class BallisticMaterialSource : ISurfaceMaterialSource
{
    public MaterialList? MaterialList => BallisticSettings.instance is { } settings && settings ? settings.MatList : null;
}
