using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Player;

namespace Sorvik.Editor;

/// <summary>The editor objects <see cref="EditorRig.Build"/> put into a map scene.</summary>
/// <param name="Placement">The placement component, with its three markers and the player pawn spawner.</param>
/// <param name="Input">The keyboard-and-mouse editor (also the placement component's gesture controller).</param>
/// <param name="Selection">The selection and grab controller.</param>
/// <param name="Style">The spawn-style selector.</param>
/// <param name="Menu">The catalogue menu with the unit picker, the prop list and the style control; null when built without it.</param>
/// <param name="Pawn">The player pawn spawner with its waiting player objects.</param>
/// <param name="EditorUi">The editor interface switched off while a soldier is driven.</param>
public sealed record EditorRigParts(PlaceItem Placement, KeyboardMouseEditor Input, GrabItem Selection, SpawnStyle Style, CatalogueMenu? Menu,
    PlayerPawnSpawner Spawner, PlayerPawnTemplateParts? Pawn, EditorUiGroup EditorUi);

/// <summary>
/// Puts the sandbox editor into the map scene being built: the "EditorRig" object with the placement
/// component, the spawn style, the selection controller and the keyboard-and-mouse editor, wired to each other;
/// the unit, object and player markers; the player pawn spawner with the soldier it puts into the battle; the
/// editor interface group that the spawner switches off while a soldier is driven; the scene's full-screen quad;
/// and the catalogue menu. The placement and selection aim through the scene's editor camera, so build the camera
/// first.
/// </summary>
public static class EditorRig
{
    /// <summary>Name of the rig's root object.</summary>
    public const string RigObject = "EditorRig";

    /// <summary>Spacing of the units of a line or grid formation in this rig, metres at world scale 1.</summary>
    public const float FormationSpacing = 1.2f;

    /// <summary>Builds the rig and its catalogue menu into the active scene (call from a scene builder, after the editor camera exists).</summary>
    public static EditorRigParts Build()
    {
        var camera = EditorCamera.Find();
        var parts = BuildEditing(camera != null ? camera!.Transform : null);
        var menu = CatalogueMenu.Build(parts.Placement, parts.Style);
        var counter = PlacementPreviewCounter.Build();
        var buttons = EditorButtons.Build(parts.Selection, parts.Placement, parts.Style, menu);
        var clone = CloneButton.Build(parts.Selection);
        parts.Placement.spawnMenus = [menu.panel];
        var members = parts.EditorUi.members;
        members.Add(menu.Transform.Root.SceneObject);
        members.Add(counter.Transform.Root.SceneObject);
        members.Add(buttons.Transform.Root.SceneObject);
        members.Add(clone.Transform.Root.SceneObject);
        return parts with { Menu = menu };
    }

    /// <summary>
    /// Builds the rig without menus: the placement component with its markers and spawner, the spawn style, the
    /// selection controller and the keyboard-and-mouse editor, aiming through <paramref name="cameraTransform"/>.
    /// </summary>
    public static EditorRigParts BuildEditing(Transform? cameraTransform)
    {
        var rig = new SceneObject(RigObject);
        // The rig wakes once wired (outside a scene build its components would wake as they are added).
        rig.SetActive(false);
        var unitMarker = Marker(PlacementMarkers.Unit);
        var objectMarker = Marker(PlacementMarkers.Object);
        var playerMarker = Marker(PlacementMarkers.Player);
        var editorUi = new SceneObject(EditorUiObject).AddComponent<EditorUiGroup>();
        EnsureFullScreenQuad();
        var placement = rig.AddComponent<PlaceItem>();
        var links = new PlayerPawnSceneLinks(editorUi.SceneObject, cameraTransform != null ? cameraTransform!.SceneObject : null, placement);
        // Without unit content there is no soldier to build: a bare spawner refuses every spawn with its message.
        PlayerPawnTemplateParts? pawn = null;
        PlayerPawnSpawner spawner;
        if (ContentLibrary.Fault("units") is null)
        {
            pawn = PlayerPawnTemplate.Describe(PlayerPawnTemplate.Spawner(links).Instantiate(), links);
            spawner = pawn.Spawner;
        }
        else
        {
            spawner = new SceneObject(PlayerPawnTemplate.SpawnerName).AddComponent<PlayerPawnSpawner>();
        }

        placement.flyingCamera = cameraTransform;
        placement.aiPlacementMarker = unitMarker;
        placement.objPlacementMarker = objectMarker;
        placement.playerPlacementMarker = playerMarker;
        placement.pps = spawner;

        var style = rig.AddComponent<SpawnStyle>();
        var selection = rig.AddComponent<GrabItem>();
        selection.flyingCamera = cameraTransform;
        selection.placementVisibilityController = placement;
        selection.selectionOverlayMaterial = Sorvik.Graphics.SelectionMaterials.MarqueeOverlay;

        var input = rig.AddComponent<KeyboardMouseEditor>();
        input.pi = placement;
        input.gi = selection;
        input.spawn_style = style;
        input.spawnRadius = FormationSpacing;
        placement.placementGestureController = input;
        rig.SetActive(true);
        return new EditorRigParts(placement, input, selection, style, null, spawner, pawn, editorUi);
    }

    /// <summary>Name of the editor interface group's object.</summary>
    public const string EditorUiObject = "EditorUI";

    // One quad per scene, outside every soldier's hierarchy: the spawn and the death detach it from the camera that
    // carries it, so it outlives each soldier instead of a new one being left behind by every take-over.
    private static void EnsureFullScreenQuad()
    {
        if (Sorvik.Graphics.FullScreenQuad.Find() == null)
        {
            new SceneObject("FullScreenQuad").AddComponent<Sorvik.Graphics.FullScreenQuad>();
        }
    }

    // Markers start hidden; the placement component shows the one that fits the choice once it has a target.
    private static Transform Marker(ObjectTemplate template)
    {
        var marker = template.Instantiate();
        marker.SetActive(false);
        return marker.Transform;
    }
}
