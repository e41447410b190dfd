using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using EngineInput = Sorvik.Engine.Input.Input;

namespace Sorvik.Core;

// Pointer-over-interface tests shared by the editor and the cameras.
// PERF: the pointer record and the hit list are reused, and OverUI computes once per frame, so the tests
// allocate nothing per call.
public static partial class GameSettings
{
    private static readonly List<RaycastResult> overUIRaycastResults = new(16);
    private static PointerEventData? overUIPointerData;
    private static EventSystem? overUIPointerEventSystem;
    private static int overUIFrame = -1;
    private static bool overUIValue;

    /// <summary>
    /// Whether the pointer is over an interface element, computed once per frame. On a handheld PC any touch
    /// over the interface counts too; on mobile the answer is always false (touch code asks
    /// <see cref="IsTouchOverUIObject(float, float)"/> per touch); false while the handheld world catalogue is open.
    /// </summary>
    public static bool OverUI()
    {
        if (Subsystems.WorldCatalogueActive)
        {
            return false;
        }
        int frame = Time.FrameCount;
        if (overUIFrame == frame)
        {
            return overUIValue;
        }
        overUIValue = ComputeOverUI();
        overUIFrame = frame;
        return overUIValue;
    }

    /// <summary>Whether the screen point (pixels, origin bottom-left) is over an interface element.</summary>
    public static bool IsTouchOverUIObject(float x, float y) => IsTouchOverUIObject(x, y, false);

    /// <summary>
    /// Whether the screen point (pixels, origin bottom-left) is over an interface element. With
    /// <paramref name="allowSpectatorLookSurface"/>, an on-screen look stick that is not held does not count, so
    /// a touch on it still looks around.
    /// </summary>
    public static bool IsTouchOverUIObject(float x, float y, bool allowSpectatorLookSurface)
    {
        var eventSystem = EventSystem.Current;
        if (eventSystem is null)
        {
            return false;
        }
        if (overUIPointerData is null || !ReferenceEquals(overUIPointerEventSystem, eventSystem))
        {
            overUIPointerData = new PointerEventData(eventSystem);
            overUIPointerEventSystem = eventSystem;
        }
        overUIPointerData.Reset();
        overUIPointerData.Position = new Vector2(x, y);
        overUIRaycastResults.Clear();
        eventSystem.RaycastAll(overUIPointerData, overUIRaycastResults);

        bool over = false;
        for (int i = 0; i < overUIRaycastResults.Count; i++)
        {
            var target = overUIRaycastResults[i].Target;
            if (allowSpectatorLookSurface && target is not null && IsIdleLookStick(target))
            {
                continue;
            }
            over = true;
            break;
        }
        // The hit list keeps no interface object past the test.
        overUIRaycastResults.Clear();
        return over;
    }

    private static bool ComputeOverUI()
    {
        if (EventSystem.Current is null)
        {
            return false;
        }
        if (isSteamDeck)
        {
            int touches = EngineInput.TouchCount;
            for (int i = 0; i < touches; i++)
            {
                var position = EngineInput.GetTouch(i).Position;
                if (IsTouchOverUIObject(position.X, position.Y, false))
                {
                    return true;
                }
            }
            return IsPointerOverUI();
        }
        if (isDesktop)
        {
            return IsPointerOverUI();
        }
        return false;
    }

    private static bool IsPointerOverUI()
    {
        var pointer = EngineInput.MousePosition;
        return IsTouchOverUIObject(pointer.X, pointer.Y, false);
    }

    private static bool IsIdleLookStick(SceneObject target)
    {
        return Subsystems.IsIdleLookStick(target);
    }

    // After a scene unload the pointer record lets go of what it named of that scene.
    private static void ForgetUnloadedPointerTargets() => overUIPointerData?.ForgetDestroyed();

    private static void ResetPointerState()
    {
        overUIRaycastResults.Clear();
        overUIPointerData = null;
        overUIPointerEventSystem = null;
        overUIFrame = -1;
        overUIValue = false;
    }
}
