using System.Numerics;
using System.Runtime.CompilerServices;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

// Least forms of the classes the wreck uses before their own work lands; each says what completes it.

namespace Sorvik.Scenery.Vehicles
{
    /// <summary>Least form of the wreck's scorch texture: its box and matrices, no texels (the 3D texture work completes it).</summary>
    public sealed class VehicleScorchMask
    {
        public const float EdgeWidth = 0.44f, CellSize = 0.12f;

        private readonly Matrix4x4 localToUV;

        public VehicleScorchMask(Transform owner, Bounds worldBounds)
        {
            worldBounds.Extents += new Vector3(EdgeWidth);
            var size = worldBounds.Size;
            localToUV = owner.LocalToWorldMatrix * Matrix4x4.CreateTranslation(-worldBounds.Min)
                * Matrix4x4.CreateScale(1f / MathF.Max(size.X, 1e-4f), 1f / MathF.Max(size.Y, 1e-4f), 1f / MathF.Max(size.Z, 1e-4f));
        }

        public bool Dirty { get; private set; }

        public Texture? Texture => null;

        public static int Resolution(float metres) => Math.Clamp((int)MathF.Ceiling(metres / CellSize), 4, 64);

        public void Stamp(Vector3 localPoint, float radius, float heat) => Dirty = true;

        public void Upload() => Dirty = false;

        public Matrix4x4 WorldToUV(Transform owner) => owner.WorldToLocalMatrix * localToUV;

        public void Dispose()
        {
        }
    }

    /// <summary>Least form of the tire stance: a tire flattens once, nothing sinks (the stance work completes it).</summary>
    public sealed class VehicleTireStance
    {
        private readonly HashSet<Transform> punctured = new(ReferenceEqualityComparer.Instance);

        public VehicleTireStance(Transform owner, Collider[] surfaces)
        {
        }

        public bool Settling { get; private set; }

        public bool Puncture(Transform socket, float maximumDrop) => socket is not null && punctured.Add(socket);

        public void RemoveWheel(Transform socket)
        {
        }

        public void Step(float dt) => Settling = false;

        public void Dispose()
        {
        }
    }

    /// <summary>Least form of a vehicle's load: it holds nothing to release (the cargo work completes it).</summary>
    public sealed class VehicleCargo : TakeDamage
    {
        public void ReleaseLoad(Vector3 point, Vector3 direction, float amount)
        {
        }
    }

    /// <summary>Least form of the renderer's local culling box, kept beside the renderer (the culling work moves it onto the renderer).</summary>
    internal static class RendererCullingBox
    {
        private static readonly ConditionalWeakTable<MeshRenderer, StrongBox<Bounds>> boxes = new();

        public static Bounds Get(MeshRenderer renderer) =>
            boxes.TryGetValue(renderer, out var box) ? box.Value : renderer.Mesh?.Bounds ?? default;

        public static void Set(MeshRenderer renderer, Bounds bounds) => boxes.AddOrUpdate(renderer, new StrongBox<Bounds>(bounds));
    }
}

namespace Sorvik.Scenery
{
    /// <summary>Least form of the older car's hinges and wheel drop (the older car work completes it).</summary>
    public sealed partial class CarDamagePhysics
    {
        public CarHinge[]? carHinges;

        public float maxYChange = -0.1f;
    }

    /// <summary>Least form of a hinged part of the older car.</summary>
    public sealed class CarHinge
    {
        public Transform? part;
        public float angularVelocity, minSwingAngle = -90f, maxSwingAngle = 90f, damageThreshold = 10f, damageAccumulated;
    }
}

namespace Sorvik.Scenery.Props
{
    /// <summary>Least form of the swap prop (the damage props work completes it).</summary>
    public sealed class DamageSwap : TakeDamage
    {
    }

    /// <summary>Least form of the multi-swap prop.</summary>
    public sealed class DamageSwapMulti : TakeDamage
    {
    }

    /// <summary>Least form of the prop that comes loose.</summary>
    public sealed class DamageAddPhysics : TakeDamage
    {
    }

    /// <summary>Least form of the switched prop.</summary>
    public sealed class DamageEnableDisable : TakeDamage
    {
    }

    /// <summary>Least form of the piano.</summary>
    public sealed class DamagePianoSound : TakeDamage
    {
    }
}
