/*
 * Compares two ways of posing the same walk side by side on a loaded map. Arm subscribes to scene
 * loading, and a built-in map loaded in Single mode stops the previous Run and places a new one. A
 * Run pairs soldiers by index: animator i in one block drives handle i in the other. Each frame
 * Drive sets the animator parameters in the update step, then Publish reads the resulting times
 * after animation and poses the other block from them. The Run owns the publisher and the batch,
 * so Stop must detach both frame steps and dispose the two.
 */
using System.Numerics;
using Sorvik.Content;
using Sorvik.Core;
using Sorvik.CrowdAnimation;
using Sorvik.CrowdAnimation.Library;
using Sorvik.Engine.Animation;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Hosting;
using Sorvik.Saves;

namespace Sorvik.App;

/// <summary>
/// A look-at tool: "--show-crowd-pose" places, on the map's showcase spot, two blocks of 64 rifle soldiers walking
/// straight ahead on the spot. The block on the viewer's left is posed by the engine animator playing the rifle
/// controller; the block on the right by the crowd humanoid path (muscle tables retargeted and published), fed
/// every frame with the left partner's state and time. Both blocks should look the same.
/// </summary>
public static class CrowdPoseCheck
{
    /// <summary>"--show-crowd-pose".</summary>
    public static readonly HostOption Option = HostOption.Switch("--show-crowd-pose",
        "with --map: 64 rifle soldiers posed by the animator beside 64 posed by the crowd humanoid path");

    private const int Side = 8, Count = Side * Side;
    private const float Spacing = 1.25f;
    private const float WalkY = 1f, WalkMagnitude = 0.3f;
    private const string Weapon = "m4_carbine";
    /// <summary>
    /// Index of the walking state, used both to look up the blend radius in layer 0 and as the
    /// state in the layer clocks, so it must fit the controller's state order.
    /// </summary>
    private const byte SlowMovement = 0;

    private static bool armed;
    private static Run? run;

    /// <summary>Starts watching for the map when the option was given. Called once at start-up.</summary>
    public static void Arm()
    {
        // The armed flag keeps a repeated call from subscribing the handler twice, which would
        // place two runs per map.
        if (armed || !Application.CommandLineArgs.Contains(Option.Name))
        {
            return;
        }
        armed = true;
        SceneManager.SceneLoaded += OnSceneLoaded;
    }

    private static void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        if (mode != LoadSceneMode.Single || !BuiltInMaps.TryFind(scene.BuildIndex, out var map))
        {
            return;
        }
        // The old run's frame steps and buffers go before new ones are made. Clearing the field
        // matters because Place can throw or return null, and a stopped run left here would be
        // stopped and disposed again on the next map.
        run?.Stop();
        run = null;
        try
        {
            run = Run.Place(map);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or InvalidDataException)
        {
            Log.Error($"The crowd pose check cannot run: {e.Message}");
        }
    }

    private sealed class Run
    {
        /// <summary>
        /// Filled from the animator block only, while handles come from the other block; the shared
        /// index makes two soldiers partners.
        /// </summary>
        private readonly Animator[] animators = new Animator[Count];
        private readonly BakedTransformHandle[] handles = new BakedTransformHandle[Count];
        private readonly bool[] selection = new bool[Count];
        private readonly BakedTransformPublisher publisher;
        private readonly HumanPoseRunningBatch batch;
        private readonly double[] durations;
        private readonly int[] baked;
        private readonly float radius;
        /// <summary>
        /// Both delegates are kept so that Stop detaches the ones Place appended.
        /// </summary>
        private readonly Action step;
        private readonly Action prepare;

        private Run(CrowdPoseFamily family, BakedTransformPublisher publisher, HumanPoseRunningBatch batch)
        {
            this.publisher = publisher;
            this.batch = batch;
            var clips = family.Table.Clips!;
            // Durations and baked indices follow the order of the table's clips. Walk reads the
            // first five of each, so the table needs at least five, in the order of the blend
            // weights.
            durations = new double[clips.Length];
            baked = new int[clips.Length];
            for (int c = 0; c < clips.Length; c++)
            {
                durations[c] = clips[c]!.Duration;
                baked[c] = clips[c]!.BakedClipIndex;
            }
            radius = family.Controller.Definition.Layers[0].States[SlowMovement].BlendRadius;
            step = Publish;
            prepare = Drive;
        }

        public static Run? Place(MapDescription map)
        {
            if (!CrowdPoseLibrary.TryGet(StockRangedRecipeKind.RifleMagazine, out var family, out string? error) || family is null)
            {
                Log.Error($"The crowd pose check has no rifle crowd data: {error}");
                return null;
            }
            var skin = ContentLibrary.Skins.All[0];
            var weapon = ContentLibrary.Weapons.Find(Weapon);
            var root = new SceneObject("CrowdPoseCheck");
            var facing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, map.ShowcaseFacingYaw * (MathF.PI / 180f));
            root.Transform.SetPositionAndRotation(map.ShowcaseCenter, facing);

            // Created ahead of the try block, so the catch can dispose it even when the batch
            // constructor throws and batch is still null.
            var publisher = new BakedTransformPublisher(family.Baked, Count);
            HumanPoseRunningBatch? batch = null;
            try
            {
                batch = new HumanPoseRunningBatch(family.Table, Count);
                var made = new Run(family, publisher, batch);
                for (int block = 0; block < 2; block++)
                {
                    for (int i = 0; i < Count; i++)
                    {
                        var body = UnitFactory.Build(skin, parent: root.Transform);
                        // The camera looks down the showcase's -Z, so screen left is +X: the animator block there.
                        float x = (block == 0 ? 1f : -1f) * (Side * Spacing * 0.5f + 1.5f) + ((Side - 1) * 0.5f - i % Side) * Spacing;
                        // Columns come from i % 8 and rows from i / 8. For i = 9 in the animator
                        // block, x = 6.5 + (3.5 - 1) * 1.25 = 9.625 and z = -1.25. The blocks'
                        // inner columns stand at x = 2.125 and -2.125.
                        body.Transform.LocalPosition = new Vector3(x, 0f, -(i / Side) * Spacing);
                        if (weapon is not null)
                        {
                            Showcase.Hold(body, WeaponFactory.Build(weapon));
                        }
                        if (block == 0)
                        {
                            var animator = body.SceneObject.AddComponent<Animator>();
                            animator.Avatar = family.Rig;
                            animator.Controller = AnimationLibrary.Instantiate(AnimationLibrary.ControllerNameFor(StockRangedRecipeKind.RifleMagazine, ranged: true));
                            made.animators[i] = animator;
                        }
                        else
                        {
                            made.handles[i] = publisher.Bind(i, body.Transform, family.Channels);
                            batch.Bind(made.handles[i]);
                            made.selection[i] = true;
                        }
                    }
                }
                PlaceCamera(map, facing);
                // Appended last, so a failure while building leaves no step attached to disposed
                // objects. Parameters must be set before the animators step, and their times read
                // afterwards, or the blocks would drift a frame apart.
                FrameLoop.Append(FrameSteps.Update, made.prepare);
                FrameLoop.Append(FrameSteps.AfterAnimation, made.step);
                return made;
            }
            catch
            {
                batch?.Dispose();
                publisher.Dispose();
                throw;
            }
        }

        public void Stop()
        {
            FrameLoop.Detach(FrameSteps.Update, prepare);
            FrameLoop.Detach(FrameSteps.AfterAnimation, step);
            batch.Dispose();
            publisher.Dispose();
        }

        /// <summary>Every animator walks straight ahead at the same pace.</summary>
        private void Drive()
        {
            foreach (var animator in animators)
            {
                // Animators can be destroyed while the steps are still attached, so each is
                // checked every frame.
                if (animator is null || !EngineObject.Exists(animator))
                {
                    continue;
                }
                animator.SetFloat("X", 0f);
                animator.SetFloat("Y", WalkY);
                animator.SetFloat("Magnitude", WalkMagnitude);
                animator.SetFloat("LocomotionCadence", 1f);
            }
        }

        /// <summary>After the animators stepped: the humanoid block takes each partner's state and time.</summary>
        private void Publish()
        {
            // Uses the same direction that Drive sets, X 0 and Y WalkY; changing one without the
            // other makes the blocks differ. One result serves all soldiers.
            var w = DirectionalBlend.Weights(0f, WalkY, radius);
            for (int i = 0; i < Count; i++)
            {
                var animator = animators[i];
                // Layer 1 is read below, so an animator with fewer than two layers is deselected
                // for this frame.
                if (animator is null || !EngineObject.Exists(animator) || animator.LayerCount < 2)
                {
                    selection[i] = false;
                    continue;
                }
                double lowerTime = animator.GetCurrentAnimatorStateInfo(0).NormalizedTime;
                double upperTime = animator.GetCurrentAnimatorStateInfo(1).NormalizedTime;
                var state = new BakedLayeredPlaybackState
                {
                    Active = 1,
                    LowerCurrent = Walk(lowerTime, w),
                    UpperCurrent = Walk(upperTime, w),
                };
                // Current and Next name the same state because the walk never changes state; only
                // the time differs between the layers.
                var lower = new LayerClock { Current = SlowMovement, Next = SlowMovement, CurrentNormalizedTime = lowerTime };
                var upper = new LayerClock { Current = SlowMovement, Next = SlowMovement, CurrentNormalizedTime = upperTime };
                // A playback that is refused drops its soldier from this frame's selection; the
                // reason is discarded.
                selection[i] = batch.SetPlayback(handles[i], state, lower, upper, LayeredHumanPoseBatch.Recipe.RifleMagazine, out _);
            }
            batch.SampleAndPublish(publisher, selection);
        }

        private BakedMotionGroup Walk(double normalized, DirectionalWeights w)
        {
            var group = new BakedMotionGroup { Count = 5 };
            for (int child = 0; child < 5; child++)
            {
                // Turns normalized time into clip time: a duration of 1.2 at 2.5 cycles gives 3.0.
                // Whole cycles are kept, not wrapped here.
                group.Set(child, new BakedClipInfluence(baked[child], durations[child] * normalized, 0f, w.Get(child)));
            }
            return group;
        }
    }

    private static void PlaceCamera(MapDescription map, Quaternion facing)
    {
        var front = Vector3.Transform(Vector3.UnitZ, facing);
        // Aims at the middle of the rows, 7 * 1.25 / 2 = 4.375 behind the showcase centre and 0.9
        // up. The eye then stands 21 in front of that point and 7.35 above it.
        var target = map.ShowcaseCenter - front * ((Side - 1) * Spacing * 0.5f) + Vector3.UnitY * 0.9f;
        float distance = Side * Spacing * 2.1f;
        var eye = target + front * distance + Vector3.UnitY * (distance * 0.35f);
        var start = LoadedScenes.FindComponent<Sorvik.Player.EditorCameraStart>(includeInactive: true);
        start?.Transform.SetPositionAndRotation(eye, MapSceneBuilder.LookRotation(target - eye));
    }
}
