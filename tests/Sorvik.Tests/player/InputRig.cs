using Sorvik.App;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Diagnostics;
using Sorvik.Engine.Storage;
using Sorvik.Player;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Tests.Player;

/// <summary>
/// A desktop process with initialised settings, the virtual-input singleton and its own data folder. Frames
/// are driven like the window host drives them: the raw key state is written before each frame.
/// <see cref="Restart"/> is the next launch over the same data folder.
/// </summary>
internal sealed class InputRig : IDisposable
{
    private const float frameTime = 1f / 60f;
    private readonly HashSet<int> held = new();
    private readonly string previousFolder;
    private float clock;

    public InputRig()
    {
        previousFolder = DataFolder.Path;
        Folder = Directory.CreateTempSubdirectory("sorvik-input-").FullName;
        Restart();
    }

    public string Folder { get; }

    /// <summary>Resets the process, keeps the data folder, initialises the settings and makes the input singleton.</summary>
    public void Restart()
    {
        EngineRuntime.Reset();
        Log.ConsoleEnabled = false;
        Log.FileEnabled = false;
        DataFolder.Path = Folder;
        Application.Platform = RuntimePlatform.LinuxPlayer;
        held.Clear();
        clock = 0f;
        GameSettings.Initialize(false);
        EasyInput.Build(new SceneObject("EasyInput"));
    }

    /// <summary>Runs one frame with exactly <paramref name="keys"/> held (engine key codes).</summary>
    public void Frame(params int[] keys) => FrameWith(frameTime, null, keys);

    /// <summary>
    /// Runs one frame of <paramref name="deltaTime"/> seconds with exactly <paramref name="keys"/> held;
    /// <paramref name="raw"/> writes the rest of the frame's raw input (mouse movement, wheel) first.
    /// </summary>
    public void FrameWith(float deltaTime, Action? raw, params int[] keys)
    {
        EngineInput.BeginFrame();
        raw?.Invoke();
        foreach (int key in held.ToArray())
        {
            if (Array.IndexOf(keys, key) < 0)
            {
                EngineInput.SetKey(key, false);
                held.Remove(key);
            }
        }
        foreach (int key in keys)
        {
            EngineInput.SetKey(key, true);
            held.Add(key);
        }
        clock += deltaTime;
        FrameLoop.RunFrame(deltaTime, clock);
    }

    public void Dispose()
    {
        EngineRuntime.Reset();
        DataFolder.Path = previousFolder;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Reads one virtual input in the ordinary per-frame step and records what it saw, one entry per frame.</summary>
internal sealed class InputProbe : Component
{
    public string inputName = "walk_fwd";

    public readonly List<(int Frame, bool Down, bool Held, float Strength, bool Up)> seen = new();

    protected override void Update()
    {
        var input = EasyInput.Player(0);
        seen.Add((Time.FrameCount, input.GetInputDown(inputName), input.GetInput(inputName), input.GetInputStrength(inputName), input.GetInputUp(inputName)));
    }

    public (int Frame, bool Down, bool Held, float Strength, bool Up) At(int frame) => seen.Single(s => s.Frame == frame);
}
