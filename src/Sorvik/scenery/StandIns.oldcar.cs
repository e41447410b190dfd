using Sorvik.Core;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>Least form of the wreck model, for the older car's calls until the wreck model lands.</summary>
public sealed class VehicleCombustion : TakeDamage
{
    public bool surfaceFireOnly;
    public bool blastDamageOnly;

    public bool CanPunctureTire(bool blast) => !(surfaceFireOnly || blastDamageOnly);

    public void FlattenTire(Transform tire)
    {
    }

    public void ReleasePart(Transform piece)
    {
    }
}
