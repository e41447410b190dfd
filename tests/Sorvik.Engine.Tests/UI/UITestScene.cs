using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Engine.Tests.UI;

/// <summary>Builds interface objects and drives the pointer and keys through real frames.</summary>
internal static class UITestScene
{
    public static void Start(int width = 1280, int height = 720)
    {
        TestSupport.Frames.StartClean();
        UIScreen.SetSize(width, height);
    }

    public static UIRect Child(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 position)
    {
        var rect = UIBuilder.Rect(parent, name);
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot;
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = position;
        return rect;
    }

    /// <summary>An opaque image of the given size centred at a canvas-unit offset from the canvas centre.</summary>
    public static Image Box(Transform parent, string name, Vector2 size, Vector2 offset = default)
    {
        var image = UIBuilder.Rect(parent, name).SceneObject.AddComponent<Image>();
        image.UIRect.SizeDelta = size;
        image.UIRect.AnchoredPosition = offset;
        return image;
    }

    /// <summary>One frame with the pointer at a screen point and the primary button as given.</summary>
    public static void Frame(Vector2 pointer, bool buttonDown = false)
    {
        EngineInput.BeginFrame();
        EngineInput.MousePosition = pointer;
        EngineInput.SetMouseButton(0, buttonDown);
        TestSupport.Frames.Run(1);
    }

    /// <summary>Moves there, presses and releases over two frames each (enter, down, up, click).</summary>
    public static void Click(Vector2 at)
    {
        Frame(at);
        Frame(at, buttonDown: true);
        Frame(at);
    }

    /// <summary>One frame with a key pressed (it is released at the start of the next frame).</summary>
    public static void Key(int keyCode, string typed = "")
    {
        EngineInput.BeginFrame();
        EngineInput.SetKey(keyCode, true);
        EngineInput.InputString = typed;
        TestSupport.Frames.Run(1);
        EngineInput.SetKey(keyCode, false);
    }

    /// <summary>One frame with text typed.</summary>
    public static void Type(string typed)
    {
        EngineInput.BeginFrame();
        EngineInput.InputString = typed;
        TestSupport.Frames.Run(1);
    }
}

/// <summary>Records the pointer events its object receives, in order, into a shared list.</summary>
internal sealed class EventProbe : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public List<string> Log { get; set; } = new();

    public void OnPointerEnter(PointerEventData data) => Log.Add(Name + ".enter");

    public void OnPointerExit(PointerEventData data) => Log.Add(Name + ".exit");

    public void OnPointerDown(PointerEventData data) => Log.Add(Name + ".down");

    public void OnPointerUp(PointerEventData data) => Log.Add(Name + ".up");

    public void OnPointerClick(PointerEventData data) => Log.Add(Name + ".click");
}
