using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Editor;
using Sorvik.Engine.Core;
using Sorvik.Engine.Physics;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.UI;
using Sorvik.Player;
using Sorvik.Tests.App;
using EngineInput = Sorvik.Engine.Input.Input;

using Sorvik.Tests.TestSupport;

namespace Sorvik.Tests.Editor;

/// <summary>
/// A desktop map in edit mode: flat ground on the "ENV" layer with its navigation mesh, a camera looking down at it with the pointer in
/// the middle of a 1280 × 720 screen, the battle HUD's time-scale control, and the editor rig without menus
/// (placement, markers, selection, keyboard-and-mouse editor). The rig's listener writes chosen virtual inputs
/// in the input step, and the interface counts as under the pointer while <see cref="OverUi"/> is set. Frames
/// are 1/60 s. A crate template stands ready as a placement choice.
/// </summary>
internal sealed class EditorTestRig : IDisposable, IInputListener
{
    public const float Dt = 1f / 60f;

    private readonly SettingsTestDevice device = new();
    private readonly SceneObject uiTarget;
    private float clock;

    public EditorTestRig(bool handheld = false)
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        if (handheld)
        {
            GameSettings.isSteamDeck = true;
        }
        UIScreen.SetSize(1280, 720);
        new SceneObject("EasyInput").AddComponent<EasyInput>();
        EasyInput.AddListener(this);
        new SceneObject("TimeSettings").AddComponent<TimeSettings>();
        Slide = BattleHud.Build().timeScale!;
        uiTarget = new SceneObject("UnderThePointer");
        var events = new EventSystem();
        events.Raycaster = (_, results) =>
        {
            if (OverUi)
            {
                results.Add(new RaycastResult(uiTarget, null));
            }
        };
        EventSystem.Current = events;

        var ground = new SceneObject("Ground") { Layer = Layers.Env };
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        FlatNavMesh.Activate();

        var camera = new SceneObject("EditorCamera");
        camera.AddComponent<Camera>();
        camera.Transform.SetPositionAndRotation(new Vector3(0f, 10f, -10f), Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f));
        EngineInput.MousePosition = new Vector2(640f, 360f);

        Parts = EditorRig.BuildEditing(camera.Transform);
        Crate = new ObjectTemplate("TestCrate", _ => { });
        Frames(2);
    }

    public EditorRigParts Parts { get; }

    public PlaceItem Placement => Parts.Placement;

    public KeyboardMouseEditor Editor => Parts.Input;

    public TimeScaleSlide Slide { get; }

    public ObjectTemplate Crate { get; }

    /// <summary>The pointer is over the interface while set.</summary>
    public bool OverUi { get; set; }

    /// <summary>Inputs written every frame while listed, with their strength.</summary>
    public Dictionary<string, float> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>Crates placed so far (copies of the crate template in the scene).</summary>
    public int PlacedCrates => SceneManager.ActiveScene.GetRootObjects().Count(o => o.Name == "TestCrate(Clone)" && !o.IsPendingDestroy);

    /// <summary>Makes the crate the placement choice (an object, placed singly).</summary>
    public void ChooseCrate() => Placement.setSpawn(Crate.Prototype.Transform, false, "{}");

    /// <summary>
    /// Runs one frame with <paramref name="pressed"/> written at strength 1, then one without them, so they are
    /// up again and the next press is a new one.
    /// </summary>
    public void Press(params string[] pressed)
    {
        foreach (var name in pressed)
        {
            Held[name] = 1f;
        }
        Frames(1);
        foreach (var name in pressed)
        {
            Held.Remove(name);
        }
        Frames(1);
    }

    /// <summary>
    /// A copy of the scene's pawn spawner made at <paramref name="at"/> and brought out as a spawn brings it: the
    /// editor objects switched off, the loadout applied, the player objects detached and activated, two frames run.
    /// </summary>
    public PlayerPawnTemplateParts SpawnPawnCopy(Vector3 at)
    {
        var copyRoot = SceneObject.Instantiate(Parts.Pawn!.Spawner.SceneObject, at, Quaternion.Identity);
        var links = new PlayerPawnSceneLinks(Parts.EditorUi.SceneObject, Placement.flyingCamera!.SceneObject, Placement);
        var copy = PlayerPawnTemplate.Describe(copyRoot, links);
        foreach (var o in copy.DisableObj)
        {
            o.SetActive(false);
        }
        if (!copy.Selector.spawn(true))
        {
            throw new InvalidOperationException("the pawn copy's loadout did not apply");
        }
        foreach (var o in copy.Objs)
        {
            o.Transform.SetParent(null, worldPositionStays: true);
        }
        foreach (var o in copy.Objs)
        {
            o.SetActive(true);
        }
        Frames(2);
        return copy;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            clock += Dt;
            FrameLoop.RunFrame(Dt, clock);
        }
    }

    void IInputListener.WriteInputs()
    {
        var input = EasyInput.Player(0);
        foreach (var (name, strength) in Held)
        {
            input.SetInput(name, EasyInput.ClampedUnscaledDeltaTime, Time.FrameCount, strength, false);
        }
    }

    public void Dispose() => device.Dispose();
}
