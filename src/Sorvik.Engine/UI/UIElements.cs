using Sorvik.Engine.Core;

namespace Sorvik.Engine.UI;

/// <summary>Registry of enabled screen elements, in draw order (by Order, then enable order).</summary>
public static class UIElements
{
    private static readonly List<Component> elements = new();
    private static bool sorted = true;

    static UIElements()
    {
        EngineRuntime.RegisterReset(elements.Clear);
    }

    /// <summary>Enabled texts and buttons in draw order.</summary>
    public static IReadOnlyList<Component> InDrawOrder
    {
        get
        {
            if (!sorted)
            {
                // Stable: equal orders keep enable order.
                var ordered = elements.OrderBy(OrderOf).ToList();
                elements.Clear();
                elements.AddRange(ordered);
                sorted = true;
            }
            return elements;
        }
    }

    /// <summary>Enabled buttons, topmost last.</summary>
    public static IEnumerable<UIButton> Buttons
    {
        get
        {
            foreach (var e in InDrawOrder)
            {
                if (e is UIButton b)
                {
                    yield return b;
                }
            }
        }
    }

    internal static void Add(Component c)
    {
        elements.Add(c);
        sorted = false;
    }

    internal static void Remove(Component c) => elements.Remove(c);

    /// <summary>Call after changing an element's Order.</summary>
    public static void MarkOrderChanged() => sorted = false;

    private static int OrderOf(Component c) => c switch
    {
        UIText t => t.Order,
        UIButton b => b.Order,
        _ => 0,
    };
}
