using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Sorvik.Engine.Hosting.Desktop;

/// <summary>
/// The window's own queue of key and mouse button events. The window library keeps only the state at each
/// poll, so a press and release that both arrive between two frames would never be seen; this tap sits in
/// front of the library's key and button handlers of the native window, records every event in order, and
/// passes it on unchanged. <see cref="Install"/> finds the handler table by its shape and refuses (returns
/// false, changing nothing) when the window does not look as expected; the host then reads the state.
/// </summary>
internal static unsafe class WindowEventTap
{
    /// <summary>One press or release: a window-library key number, or a mouse button 0–2.</summary>
    public readonly record struct Event(bool Mouse, int Code, bool Down);

    // Handler table of the native window: 17 slots (position, size, close, refresh, focus, iconify, maximize,
    // framebuffer size, content scale, mouse button, cursor position, cursor enter, scroll, key, character,
    // character with modifiers, drop).
    private const int MouseButtonSlot = 9;
    private const int KeySlot = 13;
    private const int SlotCount = 17;
    private const int ScanSlots = 512;

    private static readonly List<Event> events = new(64);
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> nextMouseButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> nextKey;
    private static nint* table;

    /// <summary>True while the tap records the window's events.</summary>
    public static bool Installed => table != null;

    /// <summary>Hooks the open window's key and mouse button handlers; false when the window's layout is not recognised.</summary>
    public static bool Install()
    {
        if (Installed || !OperatingSystem.IsLinux())
        {
            return Installed;
        }
        var window = (nint*)Raylib.GetWindowHandle();
        if (window == null || !TryLibraryRange(out nint lo, out nint hi))
        {
            return false;
        }
        bool InLibrary(nint p) => p >= lo && p < hi;
        for (int i = 0; i + SlotCount <= ScanSlots; i++)
        {
            nint* t = window + i;
            if (t[2] != 0 || t[3] != 0 || t[15] != 0 || !InLibrary(t[16]))
            {
                continue;
            }
            bool handlers = true;
            for (int s = MouseButtonSlot; s <= 14 && handlers; s++)
            {
                handlers = InLibrary(t[s]);
            }
            if (!handlers)
            {
                continue;
            }
            nextMouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)t[MouseButtonSlot];
            nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)t[KeySlot];
            t[MouseButtonSlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            t[KeySlot] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
            table = t;
            return true;
        }
        return false;
    }

    /// <summary>Puts the library's own handlers back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (table != null)
        {
            table[MouseButtonSlot] = (nint)nextMouseButton;
            table[KeySlot] = (nint)nextKey;
            table = null;
        }
        events.Clear();
    }

    /// <summary>The events recorded since the last call, oldest first; the list is reused.</summary>
    public static List<Event> Take(List<Event> into)
    {
        into.Clear();
        into.AddRange(events);
        events.Clear();
        return into;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        if (button is >= 0 and < 3 && action is 0 or 1)
        {
            events.Add(new Event(true, button, action == 1));
        }
        nextMouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        // 2 is a held key's repeat, not a new press.
        if (key >= 0 && action is 0 or 1)
        {
            events.Add(new Event(false, key, action == 1));
        }
        nextKey(window, key, scancode, action, mods);
    }

    private static bool TryLibraryRange(out nint lo, out nint hi)
    {
        lo = nint.MaxValue;
        hi = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.Contains("libraylib", StringComparison.Ordinal))
                {
                    continue;
                }
                var range = line.AsSpan(0, line.IndexOf(' '));
                int dash = range.IndexOf('-');
                nint a = (nint)long.Parse(range[..dash], System.Globalization.NumberStyles.HexNumber);
                nint b = (nint)long.Parse(range[(dash + 1)..], System.Globalization.NumberStyles.HexNumber);
                lo = Math.Min(lo, a);
                hi = Math.Max(hi, b);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return false;
        }
        return hi > lo;
    }
}
