using System.Numerics;
using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering;
using Sorvik.Player;
using Sorvik.Tests.App;

namespace Sorvik.Tests.Player;

/// <summary>
/// A desktop with initialised settings, the virtual-input layer running and a listener that holds chosen
/// inputs at chosen strengths, written in the input step like a device listener. Frames are 1/60 s.
/// </summary>
public sealed class CameraTestRig : IDisposable, IInputListener
{
    public const float Dt = 1f / 60f;

    private readonly SettingsTestDevice device = new();
    private float clock;

    public CameraTestRig()
    {
        device.Restart(SettingsTestDevice.Desktop);
        GameSettings.Initialize(false);
        new SceneObject("EasyInput").AddComponent<EasyInput>();
        EasyInput.AddListener(this);
    }

    /// <summary>Inputs written every frame, by name, with their strength.</summary>
    public Dictionary<string, float> Held { get; } = new(StringComparer.Ordinal);

    /// <summary>A free camera at a pose, past its ignored first frames and at rest.</summary>
    public FlyCamera Camera(Vector3 position = default, float pitch = 0f, float yaw = 0f)
    {
        var o = new SceneObject("FlyCamera");
        o.AddComponent<Camera>();
        o.AddComponent<ActiveCamera>();
        var fly = o.AddComponent<FlyCamera>();
        fly.SetWorldPose(position, pitch, yaw);
        fly.ResetDirectedMotion();
        return fly;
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
