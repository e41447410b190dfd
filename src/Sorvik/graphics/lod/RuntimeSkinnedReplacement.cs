using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;

namespace Sorvik.Graphics.Lod;

/// <summary>
/// A skinned renderer shown by a plain proxy renderer: the source stays switched off, the proxy shows the mapped
/// counterpart of the source's mesh with the source's presentation, and the enabled state the game sets on the
/// source (<see cref="LogicalEnabled"/>) is the proxy's. Made by <see cref="AutomaticLOD.RegisterRuntimeSkinnedReplacement"/>;
/// belongs to the thread that registered it. Disposing releases it.
/// </summary>
public sealed class RuntimeSkinnedReplacement : IDisposable
{
    private readonly Dictionary<Mesh, Mesh> meshes;
    private readonly Func<SkinnedMeshRenderer, Bounds> resolveBounds;
    private readonly Action<Mesh> onMeshSelected;
    private readonly Action<string> beforeNativeRestore;
    private readonly Func<SkinnedMeshRenderer, Bounds>? resolveWorldBounds;
    private readonly Action<string>? afterNativeRestore;
    private readonly int ownerThread;
    private Mesh? selectedMesh;
    private bool releasing, synchronizing;

    internal RuntimeSkinnedReplacement(SkinnedMeshRenderer source, MeshRenderer proxy, Dictionary<Mesh, Mesh> meshes,
        Func<SkinnedMeshRenderer, Bounds> resolveBounds, Action<Mesh> onMeshSelected, Action<string> beforeNativeRestore,
        Func<SkinnedMeshRenderer, Bounds>? resolveWorldBounds, Action<string>? afterNativeRestore)
    {
        Source = source;
        Proxy = proxy;
        this.meshes = meshes;
        this.resolveBounds = resolveBounds;
        this.onMeshSelected = onMeshSelected;
        this.beforeNativeRestore = beforeNativeRestore;
        this.resolveWorldBounds = resolveWorldBounds;
        this.afterNativeRestore = afterNativeRestore;
        LogicalEnabled = source.Enabled;
        ownerThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>The replaced renderer.</summary>
    public SkinnedMeshRenderer Source { get; }

    /// <summary>The renderer shown instead.</summary>
    public MeshRenderer Proxy { get; }

    /// <summary>Registered and not released.</summary>
    public bool IsActive { get; private set; }

    /// <summary>The enabled state the game believes the source has.</summary>
    public bool LogicalEnabled { get; private set; }

    /// <summary>Whether the map holds a live proxy mesh for <paramref name="mesh"/>.</summary>
    public bool Supports(Mesh? mesh) => mesh is not null && meshes.TryGetValue(mesh, out var m) && m is not null;

    /// <summary>Fails unless called on the thread that registered the replacement.</summary>
    public void RequireOwnerThread()
    {
        if (Environment.CurrentManagedThreadId != ownerThread)
        {
            throw new InvalidOperationException("A renderer replacement belongs to the thread that registered it.");
        }
    }

    internal void Activate()
    {
        RequireOwnerThread();
        Proxy.Enabled = false;
        CopyPresentation(true);
        AutomaticLOD.EnterReplacement(this);
        Source.Enabled = false;
        IsActive = true;
        Proxy.Enabled = LogicalEnabled;
    }

    /// <summary>Copies the source's mesh counterpart, bounds and presentation to the proxy (all of it when forced).</summary>
    public void CopyPresentation(bool forcePresentation)
    {
        RequireOwnerThread();
        if (Source.IsDestroyed || Proxy.IsDestroyed)
        {
            throw new InvalidOperationException("Renderer replacement identity was destroyed.");
        }
        var mesh = Source.SharedMesh;
        if (!Supports(mesh))
        {
            throw new InvalidOperationException("Renderer replacement has no prebound current LOD mesh.");
        }
        bool force = forcePresentation;
        if (!ReferenceEquals(mesh, selectedMesh))
        {
            Proxy.Enabled = false;
            onMeshSelected(mesh!);
            Proxy.Mesh = meshes[mesh!];
            selectedMesh = mesh;
            force = true;
        }
        var local = resolveBounds(Source);
        if (!IsFiniteBox(local))
        {
            throw new InvalidOperationException("Renderer replacement bounds must be finite proxy-local bounds.");
        }
        if (force || !Proxy.HasLocalBounds || Proxy.localBounds != local)
        {
            Proxy.localBounds = local;
        }
        if (force || Proxy.SceneObject.Layer != Source.SceneObject.Layer)
        {
            Proxy.SceneObject.Layer = Source.SceneObject.Layer;
        }
        if (force || Proxy.ShadowCastingMode != Source.ShadowCastingMode)
        {
            Proxy.ShadowCastingMode = Source.ShadowCastingMode;
        }
        if (force || Proxy.ReceiveShadows != Source.ReceiveShadows)
        {
            Proxy.ReceiveShadows = Source.ReceiveShadows;
        }
        if (force || Proxy.forceRenderingOff)
        {
            Proxy.forceRenderingOff = false;
        }
        if (force || Proxy.decalMaskLayer != Source.decalMaskLayer)
        {
            Proxy.decalMaskLayer = Source.decalMaskLayer;
        }
        if (resolveWorldBounds is not null)
        {
            var world = resolveWorldBounds(Source);
            if (!IsFiniteBox(world))
            {
                throw new InvalidOperationException("Renderer replacement world bound is invalid.");
            }
            // The engine culls by local boxes: the world box is carried into the proxy's space.
            if ((force || Proxy.Bounds != world) && AutomaticLOD.TryTransformWorldBoundsToLocal(world, Proxy.Transform.WorldToLocalMatrix, out var inProxy))
            {
                Proxy.localBounds = inProxy;
            }
        }
    }

    // Centre and half-extents finite, no half-extent negative.
    private static bool IsFiniteBox(Bounds b) =>
        AutomaticLOD.FiniteReplacementVector(b.Center.X, b.Center.Y, b.Center.Z)
        && AutomaticLOD.FiniteReplacementVector(b.Extents.X, b.Extents.Y, b.Extents.Z)
        && b.Extents.X >= 0f && b.Extents.Y >= 0f && b.Extents.Z >= 0f;

    /// <summary>Brings the proxy in step with the source; any failure leaves the proxy off and is passed on.</summary>
    public void SynchronizePresentation()
    {
        RequireOwnerThread();
        if (!IsActive)
        {
            return;
        }
        if (synchronizing || releasing)
        {
            throw new InvalidOperationException("Reentrant renderer replacement publication.");
        }
        synchronizing = true;
        try
        {
            if (Source.IsDestroyed || Source.Enabled)
            {
                throw new InvalidOperationException("Stock renderer changed outside its replacement owner.");
            }
            CopyPresentation(false);
            if (Proxy.Enabled != LogicalEnabled)
            {
                Proxy.Enabled = LogicalEnabled;
            }
        }
        catch
        {
            if (!Proxy.IsDestroyed)
            {
                Proxy.Enabled = false;
            }
            throw;
        }
        finally
        {
            synchronizing = false;
        }
    }

    /// <summary>Stores the enabled state the game gives the source and shows or hides the proxy by it.</summary>
    public void SetEnabled(bool value)
    {
        RequireOwnerThread();
        if (!IsActive)
        {
            throw new InvalidOperationException("Renderer replacement is retired.");
        }
        LogicalEnabled = value;
        SynchronizePresentation();
    }

    /// <summary>Switches the proxy off and gives the source back its logical enabled state; a second release does nothing.</summary>
    public void Release(string reason)
    {
        RequireOwnerThread();
        if (!IsActive)
        {
            return;
        }
        if (releasing || synchronizing)
        {
            throw new InvalidOperationException("Reentrant renderer replacement release.");
        }
        releasing = true;
        try
        {
            beforeNativeRestore(reason);
            if (!Proxy.IsDestroyed)
            {
                Proxy.Enabled = false;
            }
            AutomaticLOD.LeaveReplacement(this);
            IsActive = false;
            if (!Source.IsDestroyed)
            {
                Source.Enabled = LogicalEnabled;
            }
            afterNativeRestore?.Invoke(reason);
        }
        finally
        {
            releasing = false;
        }
    }

    /// <summary>Releases with the reason "replacement owner disposed".</summary>
    public void Dispose() => Release("replacement owner disposed");
}
