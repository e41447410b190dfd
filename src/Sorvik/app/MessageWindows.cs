/*
 * Forwards each call straight to the static members of MessageWindow and StatusWindow and keeps no
 * state of its own, so every instance acts on the same windows.
 */
using Sorvik.Core;

namespace Sorvik.App;

/// <summary>The message and status windows as the subsystems below the app see them (see <see cref="IMessageWindows"/>).</summary>
internal sealed class MessageWindows : IMessageWindows
{
    /// <summary>
    /// Reads both static references afresh each time, so the answer can change between calls; one
    /// of them alone is not enough.
    /// </summary>
    public bool IsReady => MessageWindow.instance != null && MessageWindow.windowObject_Static != null;

    /// <summary>
    /// The open check comes first, so a matching wantedText does not count while IsOpen is false.
    /// </summary>
    public bool IsOpenWith(string text) => MessageWindow.IsOpen() && MessageWindow.wantedText == text;

    public void Display(string? text) => MessageWindow.Display(text);

    public void DisplayError(string? friendlyText, object? rawError) => MessageWindow.DisplayError(friendlyText, rawError);

    /// <summary>
    /// Goes to StatusWindow, so IsReady and IsOpenWith, which ask MessageWindow, do not cover it.
    /// </summary>
    public void DisplayUntil(string? text, Func<bool>? condition) => StatusWindow.DisplayUntil(text, condition);

    public bool CloseStatusIfDisplaying(string text) => StatusWindow.CloseIfDisplaying(text);

    public string SanitizeDiagnostic(object? rawError) => MessageWindow.SanitizeDiagnostic(rawError);

    public string FormatDiagnostic(string? friendlyText, object? rawError) => MessageWindow.FormatDiagnostic(friendlyText, rawError);

    public string PrepareDiagnosticText(string? text) => MessageWindow.PrepareDiagnosticText(text);

    public bool IsFormattedDiagnostic(string? text) => MessageWindow.IsFormattedDiagnostic(text);

    public void DisplayDiagnostic(string? formattedText) => MessageWindow.DisplayDiagnostic(formattedText);
}
