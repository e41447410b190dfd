using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Scenery;

/// <summary>
/// What an assembly part needs of the breakable prop it belongs to, as an assembly, a furniture, a punctured
/// sack pile waiting for impacts or a pile of fuel drums. The prop is a damage receiver on its own object.
/// </summary>
public interface IAssemblyOwner
{
    /// <summary>The prop's transform: hits on an owned part are routed to it.</summary>
    Transform Transform { get; }

    /// <summary>Takes a hit on the prop, as the damage dispatcher gives it.</summary>
    void take_damage(object?[] arr);

    /// <summary>A hit on the furniture's part <paramref name="part"/>.</summary>
    void HitFurniture(float damage, Vector3 point, Vector3 direction, Transform part, bool blast);

    /// <summary>True when a waiting sack pile took the hit on <paramref name="unit"/>.</summary>
    bool HitPuncturedStack(SceneryAssemblyPart? unit, float amount, Vector3 point, Vector3 direction, Vector3 normal);

    /// <summary>One drum of the pile has gone (<paramref name="displaced"/>): the others drop.</summary>
    void SettleFuelPile(SceneryAssemblyPart displaced);
}

/// <summary>What an assembly part needs of the vehicle cargo it belongs to.</summary>
public interface IAssemblyCargo
{
    /// <summary>The cargo's transform: hits on an attached cargo part are routed to it.</summary>
    Transform Transform { get; }

    /// <summary>The hit rule of the cargo item in <paramref name="slot"/>.</summary>
    void HitItem(int slot, float amount, Vector3 point, Vector3 direction, bool blast, Transform? source);
}
