/*
 * Checks the rows that show download progress, from two sides. Rows made by hand through Row test
 * layout and timing, with sync.StepFrame called directly so that a test picks the exact seconds
 * that pass. Rows made by CreateProgress test how the template is copied and linked to its record.
 * Both kinds end up in sync.dl_notifications, whose order is the order on screen from the bottom.
 */
using System.Numerics;
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>The progress rows: stacked bottom up, let go after their time, dropped when gone.</summary>
public sealed class SyncProgressTests : IDisposable
{
    private readonly SyncRig rig = new();

    public void Dispose() => rig.Dispose();

    [Fact]
    public void Rows_stack_bottom_up_and_an_error_row_goes_after_five_seconds()
    {
        rig.SignInAndSettle();
        var sync = rig.Sync;
        var parent = new SceneObject("rows").AddComponent<UIRect>();
        var error = Row(sync, parent, new DLPercentage());
        var running = Row(sync, parent, new DLPercentage());
        var gone = Row(sync, parent, new DLPercentage());
        var orphan = Row(sync, parent, null);
        // A blank message is replaced by "Download failed", so the row still has something to
        // show.
        SubScribedMods.SetProgressError(error.myDL, " ");
        Assert.Equal("Download failed", error.myDL!.error);
        EngineObject.DestroyImmediate(gone.SceneObject);

        // One step prunes and lays out: the destroyed row and the row without a record leave the
        // list, and the two left are placed at 20 and 20 + 43 = 63.
        sync.StepFrame(1f);

        Assert.Equal([error, running], sync.dl_notifications);
        Assert.Equal(new Vector2(7f, 20f), error.me!.AnchoredPosition);
        Assert.Equal(new Vector2(7f, 63f), running.me!.AnchoredPosition);

        // The error row has aged 1 + 3.9 = 4.9 s here and stays; 0.2 s more makes 5.1 s and it
        // goes, so the running row drops to 20.
        sync.StepFrame(3.9f);
        Assert.Equal(2, sync.dl_notifications.Count);
        sync.StepFrame(0.2f);
        Assert.Equal([running], sync.dl_notifications);
        Assert.Equal(new Vector2(7f, 20f), running.me!.AnchoredPosition);
    }

    [Fact]
    public void Without_a_template_a_progress_record_has_no_row()
    {
        rig.SignIn("ada@example.test");
        // Cleared only after the sign-in, which itself leaves a template in place.
        rig.Sync.dl_template = null;
        var record = rig.Sync.CreateProgress("Harbour");
        Assert.Null(record.DLPV);
        Assert.Equal("", record.error);
        Assert.False(record.kill);
        Assert.Empty(rig.Sync.dl_notifications);
    }

    [Fact]
    public void A_template_row_is_copied_under_its_parent_for_each_download()
    {
        rig.SignInAndSettle();
        var sync = rig.Sync;
        var parent = new SceneObject("rows").AddComponent<UIRect>();
        // The row the client builds at start-up: a hidden hierarchy made at run time, not from a recipe.
        sync.dl_template = DLProgressVisual.BuildTemplate(parent.Transform);

        var named = sync.CreateProgress("Harbour");
        var unnamed = sync.CreateProgress("  ");

        Assert.NotNull(named.DLPV);
        Assert.NotSame(sync.dl_template, named.DLPV);
        Assert.Same(parent.Transform, named.DLPV!.Transform.Parent);
        Assert.Equal("Harbour", named.DLPV.dlname);
        Assert.Equal("Mod", unnamed.DLPV!.dlname);
        Assert.Equal([named.DLPV, unnamed.DLPV], sync.dl_notifications);
        Assert.True(named.DLPV.SceneObject.ActiveSelf);
        Assert.NotNull(named.DLPV.txt);
        // The copy must point at its own text; a reference left on the template would make the
        // downloads share one label.
        Assert.NotSame(sync.dl_template.txt, named.DLPV.txt);
        Assert.Same(named.DLPV.SceneObject.GetComponent<UIRect>(), named.DLPV.me);
    }

    /// <summary>
    /// Links row and record both ways and adds the row to the list itself, because CreateProgress
    /// is bypassed. The starting y of -1 differs from the expected ones, so a later 20 proves the
    /// row was placed, while x must stay 7.
    /// </summary>
    private static DLProgressVisual Row(SubScribedMods sync, UIRect parent, DLPercentage? record)
    {
        var row = new SceneObject("row");
        row.Transform.SetParent(parent.Transform, false);
        var view = row.AddComponent<DLProgressVisual>();
        view.me = row.AddComponent<UIRect>();
        view.me.AnchoredPosition = new Vector2(7f, -1f);
        view.myDL = record;
        if (record is not null)
        {
            record.DLPV = view;
        }
        sync.dl_notifications.Add(view);
        return view;
    }

    [Fact]
    public void The_clients_own_row_is_copied_for_each_download_on_its_canvas()
    {
        rig.SignIn("ada@example.test");
        var template = rig.Sync.dl_template;
        Assert.NotNull(template);
        Assert.False(template!.SceneObject.ActiveSelf);

        var record = rig.Sync.CreateProgress("Harbour");
        var row = record.DLPV;
        Assert.NotNull(row);
        Assert.NotSame(template, row);
        Assert.Same(template.me!.Transform.Parent, row!.me!.Transform.Parent);
        Assert.True(row.SceneObject.ActiveSelf);
        record.percent = 42.5;
        // The percentage was written to the record only; the row picks it up through its link when
        // it updates.
        row.ForceUpdate();
        Assert.Equal(DLProgressVisual.Text("Harbour", 42.5), row.txt!.Text);
    }
}
