using System.Numerics;
using Sorvik.Ai.Hud;
using Sorvik.Combat;
using Sorvik.Content;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Player;
using EngineColor = Sorvik.Engine.Core.Color;

namespace Sorvik.Editor;

/// <summary>
/// The map scene's one spawn-preview model: a unit rig with a preview loadout selector, on the preview layer,
/// filmed by an orthographic camera into a texture that the pickers show before a team-tinted backdrop. The
/// pickers share it (the selector hands it from one to the other). The model is the visual part of a unit only
/// (the rig, its animator and the bodies its selector dresses it in): nothing of it fights, collides, navigates
/// or draws from the battle's random stream. It stands far below the battle area on a layer only its own camera
/// draws; the host object is switched on while a picker shows the preview and off otherwise.
/// </summary>
public sealed class SpawnPreviewHost : Component
{
    /// <summary>Name of the layer of the preview model and everything it holds.</summary>
    public const string PreviewLayerName = "3DModelUI";

    /// <summary>Size in pixels of the preview texture (width over height 0.8, a standing figure).</summary>
    public const int TextureWidth = 512, TextureHeight = 640;

    /// <summary>Where the preview stands: far below any battle area, out of every battle camera's reach.</summary>
    public static readonly Vector3 StagePosition = new(0f, -2000f, 0f);

    /// <summary>Metres from the model to the camera, in front of it.</summary>
    public const float CameraDistance = 4f;

    /// <summary>Height in metres of the top marker above the model's feet (over the head and headgear).</summary>
    public const float TopMarkerHeight = 2.15f;

    private static SpawnPreviewHost? current;

    static SpawnPreviewHost()
    {
        EngineRuntime.RegisterReset(static () => current = null);
        // A host that went with its scene is forgotten and its texture freed, so no unloaded level stays reachable
        // through it (a host never switched on never ran its own destroy step).
        SceneManager.RegisterUnloadCleanup(ForgetDestroyedHost);
    }

    private static void ForgetDestroyedHost()
    {
        if (current is not null && !Exists(current))
        {
            current.texture?.Release();
            current = null;
        }
    }

    /// <summary>The preview loadout selector (<c>UIModel</c> set); its collections are the catalogue.</summary>
    public SkinSelector? selector;

    /// <summary>The preview camera.</summary>
    public Camera? previewCamera;

    /// <summary>The texture the camera draws into.</summary>
    public RenderTexture? texture;

    /// <summary>The framing of the preview camera.</summary>
    public CameraScaler? scaler;

    /// <summary>The preview layer's number (the default layer if the table lacks it).</summary>
    public static int PreviewLayer
    {
        get
        {
            int layer = LayerMask.NameToLayer(PreviewLayerName);
            return layer < 0 ? Layers.ModelUI : layer;
        }
    }

    /// <summary>The preview layer as a mask bit: battle cameras leave it out of their culling masks.</summary>
    public static int PreviewLayerMask => 1 << PreviewLayer;

    /// <summary>The scene's host when one was built and still exists, else none.</summary>
    public static SpawnPreviewHost? Current => current != null && current!.SceneObject != null ? current : null;

    /// <summary>The scene's host, built on first use (switched off until a picker shows it).</summary>
    public static SpawnPreviewHost Ensure()
    {
        if (current != null && current!.SceneObject != null)
        {
            return current;
        }
        // Made only to show something: its objects take presentation ids, so a scene with the host numbers its
        // battle objects as one without it does, and a battle replays alike whichever pickers were opened.
        using (EngineObject.PresentationIds())
        {
            current = Build();
        }
        return current;
    }

    /// <summary>
    /// A view of the preview in a picker under <paramref name="uiParent"/>: the team-tinted backdrop of
    /// <paramref name="size"/> with the preview texture over it, stretched to the backdrop. Returns the tint.
    /// </summary>
    public TeamPreviewBackdropTint AddView(Transform uiParent, Vector2 size)
    {
        var tint = TeamPreviewBackdropTint.Build(uiParent, size);
        var rect = UIBuilder.Rect(tint.Transform, "PreviewView");
        rect.Stretch();
        var view = rect.SceneObject.AddComponent<RawImage>();
        view.Texture = texture;
        // A press on the picture belongs to the picker, not to the world behind it.
        view.RaycastTarget = true;
        return tint;
    }

    protected override void OnDestroy()
    {
        texture?.Release();
        if (ReferenceEquals(current, this))
        {
            current = null;
        }
    }

    private static SpawnPreviewHost Build()
    {
        int layer = PreviewLayer;
        var root = new SceneObject("SpawnPreviewHost") { Layer = layer };
        // Built switched off: a picker switches it on with the preview, and nothing of it wakes before then.
        root.SetActive(false);
        root.Transform.Position = StagePosition;

        var model = Child(root.Transform, "PreviewModel", layer);
        // The bodies' pieces are drawn together, one visibility test for the model.
        model.AddComponent<RendererGroup>();
        var invis = Child(model.Transform, UnitTemplates.RigName, layer);
        var bones = UnitFactory.BuildBones(invis.Transform, layer);
        var animator = invis.AddComponent<Animator>();
        animator.KeepAnimatorStateOnDisable = true;
        // The rig's own controller: the unarmed idle a model without a weapon stands in.
        animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.CowardController);
        var myBones = invis.AddComponent<BoneFollow>();
        myBones.bones = bones;

        var ss = model.AddComponent<SkinSelector>();
        ss.UIModel = true;
        ss.LayerString = PreviewLayerName;
        ss.myBones = myBones;
        ss.myInvis = invis.Transform;
        ss.sc = SkinCollectionLibrary.Collections;
        ss.skinRoots = UnitTemplates.SkinRootPrototypes();

        var cameraObject = Child(root.Transform, "PreviewCamera", layer);
        // In front of the model, looking back at it: the model faces +Z, the camera looks along -Z.
        cameraObject.Transform.LocalPosition = new Vector3(0f, 1f, CameraDistance);
        cameraObject.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var texture = new RenderTexture(TextureWidth, TextureHeight, name: "SpawnPreview");
        var camera = cameraObject.AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 1.2f;
        camera.NearClip = 0.1f;
        camera.FarClip = CameraDistance * 3f;
        camera.TargetTexture = texture;
        camera.CullingMask = 1 << layer;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        // Transparent where the model is not, so the picker's backdrop shows through.
        camera.BackgroundColor = new EngineColor(0f, 0f, 0f, 0f);
        camera.FogEnabled = false;
        camera.ShadowsEnabled = false;
        // Drawn before the screen's cameras, so the picture is fresh when the interface shows it.
        camera.Depth = -100f;

        var top = Child(root.Transform, "top", layer);
        top.Transform.LocalPosition = new Vector3(0f, TopMarkerHeight, 0f);
        var bottom = Child(root.Transform, "bottom", layer);
        bottom.Transform.LocalPosition = Vector3.Zero;

        var scaler = root.AddComponent<CameraScaler>();
        scaler.c = camera;
        scaler.top = top.Transform;
        scaler.bottom = bottom.Transform;

        var host = root.AddComponent<SpawnPreviewHost>();
        host.selector = ss;
        host.previewCamera = camera;
        host.texture = texture;
        host.scaler = scaler;
        return host;
    }

    private static SceneObject Child(Transform parent, string name, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent, worldPositionStays: false);
        return o;
    }
}
