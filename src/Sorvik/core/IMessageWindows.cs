namespace Sorvik.Core;

/// <summary>
/// The message and status windows, which show the player errors and waits; subsystems below the app reach them
/// through <see cref="PlayerNotices.Windows"/>. Main thread only.
/// </summary>
public interface IMessageWindows
{
    /// <summary>The message window exists and can show a text.</summary>
    bool IsReady { get; }

    /// <summary>The message window is open with <paramref name="text"/>.</summary>
    bool IsOpenWith(string text);

    /// <summary>Shows <paramref name="text"/> in the message window.</summary>
    void Display(string? text);

    /// <summary>Shows a friendly text, followed by the scrubbed raw diagnostic when there is one.</summary>
    void DisplayError(string? friendlyText, object? rawError);

    /// <summary>Shows <paramref name="text"/> in the status window until <paramref name="condition"/> holds.</summary>
    void DisplayUntil(string? text, Func<bool>? condition);

    /// <summary>Closes the status window when the text it was last asked to show is exactly <paramref name="text"/>; true when it did.</summary>
    bool CloseStatusIfDisplaying(string text);

    /// <summary>A raw diagnostic scrubbed of tokens and passwords.</summary>
    string SanitizeDiagnostic(object? rawError);

    /// <summary>A friendly text localised, the raw-error marker and the scrubbed raw error (a stand-in text when blank).</summary>
    string FormatDiagnostic(string? friendlyText, object? rawError);

    /// <summary>A report made safe to show: the part before the raw-error marker localised, the rest scrubbed.</summary>
    string PrepareDiagnosticText(string? text);

    /// <summary>Whether <paramref name="text"/> holds the raw-error marker.</summary>
    bool IsFormattedDiagnostic(string? text);

    /// <summary>Shows a report, prepared by <see cref="PrepareDiagnosticText"/>, in the long diagnostic presentation.</summary>
    void DisplayDiagnostic(string? formattedText);
}
