using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.Rendering;
using EngineApplication = Sorvik.Engine.Core.Application;

namespace Sorvik.Navigation;

/// <summary>
/// Debug view of the level's navigation mesh: the cacher's mesh drawn translucent blue a little above the
/// ground. Off by default; the launch argument "-shownavmesh" starts with it on and F9 toggles it.
/// </summary>
public sealed class NavMeshOverlay : Component
{
    /// <summary>Launch argument that starts with the overlay shown.</summary>
    public const string LaunchArgument = "-shownavmesh";

    /// <summary>Key that toggles the overlay.</summary>
    public const int ToggleKey = KeyCodes.F1 + 8;

    private static NavMeshOverlay? current;
    private MeshRenderer? view;

    static NavMeshOverlay()
    {
        EngineRuntime.RegisterReset(() =>
        {
            current = null;
            visible = null;
        });
    }

    private static bool? visible;

    /// <summary>Whether the overlay is drawn.</summary>
    public static bool Visible
    {
        get => visible ??= EngineApplication.CommandLineArgs.Contains(LaunchArgument, StringComparer.OrdinalIgnoreCase);
        set
        {
            visible = value;
            current?.Refresh();
        }
    }

    /// <summary>Adds the overlay's drawn copy under the cacher's mesh holder.</summary>
    internal static void Attach(SceneObject holder)
    {
        var o = new SceneObject("NavMeshOverlay");
        o.Transform.SetParent(holder.Transform, worldPositionStays: false);
        // Above the most the flat triangles may dip under the ground, so the ground never hides them.
        o.Transform.LocalPosition = new Vector3(0, 0.18f, 0);
        var overlay = o.AddComponent<NavMeshOverlay>();
        overlay.view = o.AddComponent<MeshRenderer>();
        overlay.view.SharedMaterial = new Material(Shader.UnlitTransparent, "Navigation overlay")
        {
            Color = new Color(0.15f, 0.55f, 1f, 0.4f),
            Cull = CullMode.Off,
        };
        overlay.view.ShadowCastingMode = ShadowCastingMode.Off;
        overlay.view.ReceiveShadows = false;
        current = overlay;
        overlay.Refresh();
    }

    /// <summary>Draws <paramref name="mesh"/> (null: nothing).</summary>
    internal static void Show(Mesh? mesh)
    {
        if (current?.view is { } v)
        {
            v.Mesh = mesh;
            current.Refresh();
        }
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Visible = !Visible;
        }
    }

    private void Refresh()
    {
        if (view is not null)
        {
            view.Enabled = Visible && view.Mesh is not null;
        }
    }
}
