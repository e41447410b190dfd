using System.Numerics;
using Sorvik.Engine.Core;

namespace Sorvik.Engine.Rendering;

/// <summary>How far one cloth vertex may leave its skinned position (metres) and how far collisions push it.</summary>
public struct ClothSkinningCoefficient
{
    public float maxDistance;
    public float collisionSphereDistance;
}

/// <summary>
/// A cloth companion of a skinned renderer on the same object: one skinning coefficient per vertex of the
/// renderer's mesh, an enabled flag (the component's) and a motion reset. The engine simulates no cloth: a cloth
/// keeps its vertices where the skin puts them, and the transform motion it has accumulated since the last reset
/// (what a simulation would feed as inertia) is kept for callers and cleared by <see cref="ClearTransformMotion"/>.
/// Main thread only.
/// </summary>
public sealed class Cloth : Component
{
    private ClothSkinningCoefficient[] coefficientsValue = Array.Empty<ClothSkinningCoefficient>();
    private Vector3 lastPosition;
    private bool hasLastPosition;

    /// <summary>The per-vertex coefficients (a copy); setting copies the array in.</summary>
    public ClothSkinningCoefficient[] coefficients
    {
        get => (ClothSkinningCoefficient[])coefficientsValue.Clone();
        set => coefficientsValue = value is null ? Array.Empty<ClothSkinningCoefficient>() : (ClothSkinningCoefficient[])value.Clone();
    }

    /// <summary>Number of coefficients.</summary>
    public int CoefficientCount => coefficientsValue.Length;

    /// <summary>The skinned renderer on the same object, or none.</summary>
    public SkinnedMeshRenderer? Renderer => GetComponent<SkinnedMeshRenderer>();

    /// <summary>World movement of the object since the last reset (or since it was enabled).</summary>
    public Vector3 AccumulatedMotion { get; private set; }

    /// <summary>Times the motion was reset.</summary>
    public int MotionResets { get; private set; }

    /// <summary>Forgets the accumulated transform motion, so the next step starts at rest where the object is.</summary>
    public void ClearTransformMotion()
    {
        AccumulatedMotion = Vector3.Zero;
        lastPosition = Transform.Position;
        hasLastPosition = true;
        MotionResets++;
    }

    protected override void OnEnable()
    {
        lastPosition = Transform.Position;
        hasLastPosition = true;
    }

    protected override void LateUpdate()
    {
        var now = Transform.Position;
        if (hasLastPosition)
        {
            AccumulatedMotion += now - lastPosition;
        }
        lastPosition = now;
        hasLastPosition = true;
    }
}
