using System.Diagnostics;
using System.Numerics;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;
using Sorvik.Core;
using Sorvik.UI.Controller;
using Sorvik.UI.Hud;

namespace Sorvik.Bench;

/// <summary>
/// The controller focus engine over a settings page of 400 selectables in nested scroll views, on a 1280 × 720
/// screen: an outer vertical list of 10 sections, each a 260-unit inner list of 40 rows (buttons, sliders and toggles
/// in turn). Figures: microseconds for the first candidate refresh and per warm refresh, per idle tick (a refresh every 0.15 s among them) and per
/// tick with the pad held down (moving every 0.1 s after the first 0.4 s, each move refreshing and scrolling), median
/// and 95th percentile; bytes allocated per tick; the candidates found. Then the handheld overlay's prompt bar filled
/// as a frame with the tools menu open fills it (the diamond menu, the tool prompts and their extras), and the HUD
/// visibility states applied over 200 HUD elements (objects, images and components), each in microseconds (median,
/// 95th percentile) and bytes.
/// </summary>
internal static class UiNavBench
{
    private const int Sections = 10;
    private const int RowsPerSection = 40;
    private const int Refreshes = 300;
    private const int WarmUpRefreshes = 2000;
    private const int Ticks = 1200;
    private const float Step = 1f / 60f;
    private const int Fills = 2000;
    private const int HudElements = 200;

    public static void Run(Report report)
    {
        CleanState.Run(() =>
        {
            UIScreen.SetSize(1280, 720);
            var events = BuildPage(out int selectables);
            // The first selection and deselection of the process make their cached event handlers (64 bytes each,
            // once): they are made here, before anything is measured.
            events.SetSelected(Selectable.AllSelectables[0].SceneObject);
            events.SetSelected(null);
            var nav = new AdaptiveControllerNavigation();
            float now = 0f;
            nav.Tick(events, Vector2.Zero, false, false, now, Vector2.Zero);

            var samples = new List<double>(Ticks);
            // The first refreshes run while the just-in-time compiler is still optimising the code: the first one is
            // reported alone, and the figures are taken once the code is warm.
            long first = Stopwatch.GetTimestamp();
            nav.RefreshCandidates();
            report.Add("refresh_us_first", Stopwatch.GetElapsedTime(first).TotalMicroseconds, "us");
            for (int i = 0; i < WarmUpRefreshes; i++)
            {
                nav.RefreshCandidates();
            }
            for (int i = 0; i < Refreshes; i++)
            {
                long start = Stopwatch.GetTimestamp();
                nav.RefreshCandidates();
                samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
            }
            var (refreshMedian, refreshP95) = Report.Spread(samples);
            report.Add("selectables", selectables, "count");
            report.Add("candidates", nav.Candidates.Count, "count");
            report.Add("refresh_us_median", refreshMedian, "us");
            report.Add("refresh_us_p95", refreshP95, "us");

            long idleBytes = Measure(nav, events, ref now, Vector2.Zero, samples);
            var (idleMedian, idleP95) = Report.Spread(samples);
            report.Add("tick_idle_us_median", idleMedian, "us");
            report.Add("tick_idle_us_p95", idleP95, "us");
            report.Add("tick_idle_us_mean", samples.Average(), "us");

            var start0 = nav.Selected();
            long heldBytes = Measure(nav, events, ref now, new Vector2(0f, -1f), samples);
            var (heldMedian, heldP95) = Report.Spread(samples);
            report.Add("tick_held_us_median", heldMedian, "us");
            report.Add("tick_held_us_p95", heldP95, "us");
            report.Add("tick_held_us_mean", samples.Average(), "us");
            report.AddBool("held_moved", !ReferenceEquals(start0, nav.Selected()));
            report.Add("allocated_bytes_per_tick", (idleBytes + heldBytes) / (2.0 * Ticks), "bytes");

            PromptBarFill(report, samples);
            HudStates(report, samples);
        });
    }

    // The bar of a handheld frame with the tools menu open: what the overlay fills each frame it shows the bar.
    private static void PromptBarFill(Report report, List<double> samples)
    {
        bool handheld = GameSettings.isSteamDeck;
        GameSettings.isSteamDeck = true;
        try
        {
            var overlay = DeckGameplayUI.Build();
            var bar = overlay.PromptBar;
            var context = DeckPromptContext.Read(overlay);
            void Fill()
            {
                DeckPrompts.ShowDiamondMenu(bar, in context);
                DeckPrompts.ShowMenuPrompts(bar, overlay.toolPrompts);
                DeckPrompts.ShowToolExtras(bar, in context);
            }
            Fill();
            TimeFills(report, samples, "prompt_bar_fill", _ => Fill());
        }
        finally
        {
            GameSettings.isSteamDeck = handheld;
        }
    }

    // The four HUD states in turn over 200 elements: a third objects, a third images, a third components.
    private static void HudStates(Report report, List<double> samples)
    {
        var canvas = UIBuilder.Canvas("Hud");
        var toggle = VisibilityToggle.BuildEye(canvas.Transform, out _);
        for (int i = 0; i < HudElements; i++)
        {
            var element = UIBuilder.Rect(canvas.Transform, "Element" + i);
            switch (i % 3)
            {
                case 0:
                    toggle.elements.Add(element.SceneObject);
                    break;
                case 1:
                    toggle.visibilityAlpha.Add(element.SceneObject.AddComponent<Image>());
                    break;
                default:
                    toggle.comps.Add(element.SceneObject.AddComponent<Image>());
                    break;
            }
        }
        for (int s = 0; s < 4; s++)
        {
            toggle.SetState(s);
        }
        TimeFills(report, samples, "hud_set_state_200", i => toggle.SetState(i & 3));
    }

    // Times `Fills` runs of one step: microseconds median and p95, and bytes a run, under the given figure name.
    private static void TimeFills(Report report, List<double> samples, string name, Action<int> step)
    {
        samples.Clear();
        samples.EnsureCapacity(Fills);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Fills; i++)
        {
            long start = Stopwatch.GetTimestamp();
            step(i);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        var (median, p95) = Report.Spread(samples);
        report.Add(name + "_us_median", median, "us");
        report.Add(name + "_us_p95", p95, "us");
        report.Add(name + "_bytes", bytes / (double)Fills, "bytes");
    }

    private static long Measure(AdaptiveControllerNavigation nav, EventSystem events, ref float now, Vector2 pad, List<double> samples)
    {
        samples.Clear();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Ticks; i++)
        {
            now += Step;
            long start = Stopwatch.GetTimestamp();
            nav.Tick(events, pad, false, false, now, Vector2.Zero);
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMicroseconds);
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    private static EventSystem BuildPage(out int selectables)
    {
        var canvas = UIBuilder.Canvas("Settings");
        var page = UIBuilder.Panel(canvas.Transform, new Vector2(900f, 640f), "Page");
        var outer = UIBuilder.ScrollView(page.Transform, new Vector2(860f, 600f), out var outerContent, "Sections");
        outer.VerticalScrollbar = Scrollbar.Create(outer.Transform, ScrollbarDirection.BottomToTop);
        for (int s = 0; s < Sections; s++)
        {
            UIBuilder.Label(outerContent.Transform, "Section " + (s + 1), UITheme.BodySize, TextAnchor.MiddleLeft, new Vector2(800f, 32f));
            var inner = UIBuilder.ScrollView(outerContent.Transform, new Vector2(800f, 260f), out var rows, "Section" + s);
            inner.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 260f;
            for (int r = 0; r < RowsPerSection; r++)
            {
                Selectable row = (r % 3) switch
                {
                    0 => UIBuilder.Button(rows.Transform, "Option " + r, null, size: new Vector2(300f, 40f)),
                    1 => UIBuilder.Slider(rows.Transform, 0f, 1f, 0.5f, null, width: 300f),
                    _ => UIBuilder.Toggle(rows.Transform, "Switch " + r, r % 2 == 0, null, 300f),
                };
                row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
            }
        }
        Canvas.ForceUpdateCanvases();
        selectables = Selectable.AllSelectables.Count;
        return EventSystem.Current!;
    }
}
