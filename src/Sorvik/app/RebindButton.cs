using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.Player;

namespace Sorvik.App;

/// <summary>
/// One row of the key-binding list: the input's name, and a button showing the bound key. Pressing the button
/// waits for the next key press, which becomes the binding (stored at once as device + "_" + input); when
/// several keys go down in one frame the highest key code is bound. Leaving the page while waiting keeps the
/// old key. One row waits at a time: starting another gives the first its old key back.
/// </summary>
public sealed class RebindButton : Component
{
    /// <summary>Height of a row, canvas units.</summary>
    public const float RowHeight = 56f;

    private const float keyButtonWidth = 240f;

    private static RebindButton? waiting;
    private static int lastBoundFrame = -1;
    private int bindStartFrame;

    static RebindButton()
    {
        EngineRuntime.RegisterReset(static () =>
        {
            waiting = null;
            lastBoundFrame = -1;
        });
    }

    /// <summary>The device name of the binding ("mk"). Empty at construction.</summary>
    public string inputdevice_name = "";

    /// <summary>The label showing the input's name.</summary>
    public Label? bind_name;

    /// <summary>The input name ("walk_fwd").</summary>
    public string ez_bind = "";

    /// <summary>The label showing the bound key.</summary>
    public Label? keybind_name;

    /// <summary>The key code bound before waiting started.</summary>
    public int oldBind;

    /// <summary>True while waiting for a key.</summary>
    public bool binding;

    /// <summary>The row's key button (its click starts waiting).</summary>
    public Button? keyButton;

    /// <summary>
    /// True while a row waits for a key, and in the frame one took its key: that key belongs to the row, so
    /// the settings key must not also close the menu.
    /// </summary>
    public static bool CapturesKeys => waiting != null || lastBoundFrame == Time.FrameCount;

    /// <summary>
    /// Stores the names, shows <paramref name="displayName"/> and the key's readable name, remembers the key
    /// as the old binding and stores the setting <paramref name="deviceName"/> + "_" + <paramref name="inputName"/>.
    /// </summary>
    public void Initialize(string deviceName, string displayName, string inputName, int keyCode)
    {
        inputdevice_name = deviceName ?? "";
        ez_bind = inputName ?? "";
        if (bind_name != null)
        {
            bind_name!.Text = displayName ?? "";
        }
        if (keybind_name != null)
        {
            keybind_name!.Text = FixedKeybind.HumanReadable(keyCode);
        }
        oldBind = keyCode;
        GameSettings.SetValue(inputdevice_name + "_" + ez_bind, keyCode);
    }

    /// <summary>Starts waiting for a key: the key label empties. Keys that went down in this frame do not count.</summary>
    public void TryBind()
    {
        if (binding)
        {
            return;
        }
        if (waiting != null && !ReferenceEquals(waiting, this))
        {
            waiting!.CancelBinding();
        }
        binding = true;
        waiting = this;
        // The key that pressed the button (Enter on a selected row) must not become the binding.
        bindStartFrame = Time.FrameCount;
        if (keybind_name != null)
        {
            keybind_name!.Text = "";
        }
    }

    /// <summary>Builds an inactive row under <paramref name="parent"/>: the input's name at the left, the key button at the right.</summary>
    public static RebindButton BuildRow(Transform parent, string name = "Rebind")
    {
        var row = UIBuilder.Rect(parent, name);
        row.SceneObject.SetActive(false);
        row.AnchorMin = new Vector2(0f, 1f);
        row.AnchorMax = new Vector2(1f, 1f);
        row.Pivot = new Vector2(0.5f, 0.5f);
        row.SizeDelta = new Vector2(-24f, RowHeight);
        row.AnchoredPosition = new Vector2(0f, -RowHeight * 0.5f - 8f);
        var rebind = row.SceneObject.AddComponent<RebindButton>();
        var label = UIBuilder.Label(row.Transform, "", UITheme.BodySize, TextAnchor.MiddleLeft, name: "Name");
        label.UIRect.Stretch(12f, 0f, keyButtonWidth + 24f, 0f);
        label.Wrap = false;
        label.SceneObject.AddComponent<DynamicTranslation>();
        var button = UIBuilder.Button(row.Transform, "", rebind.TryBind, size: new Vector2(keyButtonWidth, RowHeight - 8f), name: "Key");
        button.UIRect.Place(new Vector2(1f, 0.5f), new Vector2(keyButtonWidth, RowHeight - 8f), new Vector2(-8f, 0f), new Vector2(1f, 0.5f));
        rebind.bind_name = label;
        rebind.keybind_name = button.Label;
        rebind.keyButton = button;
        return rebind;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!binding || Time.FrameCount <= bindStartFrame)
        {
            return;
        }
        // Ascending walk: the highest code that went down this frame is the one bound. Mouse buttons are left
        // out: the click that moves on to another control would otherwise become the binding.
        int bound = KeyCodes.None;
        var codes = KeyCodes.AllKeyboardCodes;
        for (int i = 0; i < codes.Count; i++)
        {
            if (KeyboardListener.IsKeyCodeDown(codes[i]))
            {
                bound = codes[i];
            }
        }
        if (bound == KeyCodes.None)
        {
            return;
        }
        StopWaiting();
        lastBoundFrame = Time.FrameCount;
        Initialize(inputdevice_name, bind_name != null ? bind_name!.Text : "", ez_bind, bound);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (binding)
        {
            CancelBinding();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (ReferenceEquals(waiting, this))
        {
            waiting = null;
        }
    }

    private void CancelBinding()
    {
        StopWaiting();
        Initialize(inputdevice_name, bind_name != null ? bind_name!.Text : "", ez_bind, oldBind);
    }

    private void StopWaiting()
    {
        binding = false;
        if (ReferenceEquals(waiting, this))
        {
            waiting = null;
        }
    }
}
