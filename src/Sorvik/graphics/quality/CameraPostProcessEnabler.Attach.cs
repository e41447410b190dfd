using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Engine.Rendering.PostProcessing;
using Layers = Sorvik.Engine.Physics.Layers;

namespace Sorvik.Graphics.Quality;

// Fitting a game camera with its effects: the post-processing layer and the cavity effect on the camera, and a
// global volume (on the post-processing layer, under the camera) that receives the selected look.
public sealed partial class CameraPostProcessEnabler
{
    /// <summary>Name of the child object that carries a camera's volume.</summary>
    public const string VolumeObjectName = "PostProcessVolume";

    /// <summary>
    /// Gives <paramref name="camera"/> a layer, a global volume, a cavity effect and an enabler wired to them, unless
    /// it has an enabler already. The objects are presentation: they take no battle object numbers.
    /// </summary>
    public static CameraPostProcessEnabler Attach(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var o = camera.SceneObject;
        if (o.GetComponent<CameraPostProcessEnabler>() is { } existing)
        {
            return existing;
        }
        using (EngineObject.PresentationIds())
        {
            var layer = o.GetComponent<PostProcessLayer>() ?? o.AddComponent<PostProcessLayer>();
            layer.volumeLayer = 1 << Layers.PostProcess;
            var cavity = o.GetComponent<CavityEffect>() ?? o.AddComponent<CavityEffect>();
            var volumeObject = new SceneObject(VolumeObjectName) { Layer = Layers.PostProcess };
            volumeObject.Transform.SetParent(o.Transform, false);
            var volume = volumeObject.AddComponent<PostProcessVolume>();
            volume.isGlobal = true;
            volume.weight = 1f;
            // An enabler on an active object wakes as it is added, before its references are set: apply again.
            var enabler = o.AddComponent<CameraPostProcessEnabler>();
            enabler.ppl = layer;
            enabler.ppv = volume;
            enabler.cavityEffect = cavity;
            if (enabler.IsActiveAndEnabled)
            {
                enabler.UpdateEffect();
            }
            return enabler;
        }
    }
}
