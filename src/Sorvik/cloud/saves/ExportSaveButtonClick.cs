using Sorvik.Engine.Core;
using Sorvik.Saves;

namespace Sorvik.Cloud.Saves;

/// <summary>The export button of a load-menu entry: opens the upload form on the entry's save. Main thread only.</summary>
public sealed class ExportSaveButtonClick : Component
{
    /// <summary>The load-menu entry.</summary>
    public LoadLevelContent? llc;

    /// <summary>The upload form.</summary>
    public SaveUploader? su;

    /// <summary>The export-to-paste control of the form, pointed at this entry on every click.</summary>
    public SaveExportPastebin? paste;

    /// <summary>Opens the form, or queues why it cannot open (client not started, nobody signed in).</summary>
    public void Click()
    {
        if (!FireBaseInitializer.inited)
        {
            FireBaseInitializer.errors.Add("$$nfc");
            return;
        }
        if (FireBaseInitializer.user is null)
        {
            FireBaseInitializer.errors.Add("$$saves_up_login");
            return;
        }
        if (llc == null || su == null)
        {
            return;
        }
        if (paste != null)
        {
            paste.llc = llc;
        }
        su.Init((llc.txt != null ? llc.txt.Text : "").Trim(), llc.content, llc.uuid);
    }
}
