/*
 * Exercises controller text entry: how an edit starts, takes typed characters, finishes or is
 * cancelled, and when the on-screen keyboard is requested. A test builds an ArbiterRig for
 * handheld or desktop play, gets a field from Field, then changes button, key or flag state and
 * checks focus, text and selection. Button and key changes are followed by a frame, since that is
 * when they are acted on, while a pointer press starts the edit directly. The static
 * SteamDeckTextInput carries the keyboard and navigation state that the assertions read back.
 */
using System.Numerics;
using Sorvik.Core;
using Sorvik.Engine.Core;
using Sorvik.Engine.Input;
using Sorvik.Engine.UI;
using Sorvik.UI.Controller;

namespace Sorvik.Tests.UI.Controller;

public sealed class TextEntryTests
{
    /// <summary>A controller text field holding "Old", 300 × 20 at the top-left corner of the menu canvas.</summary>
    internal static ControllerTextInputField Field(ArbiterRig rig, string name)
    {
        var face = UIBuilder.Rect(rig.Canvas.Transform, name).SceneObject.AddComponent<Image>();
        // Anchors and pivot share the top-left corner, so a zero offset with a 300 by 20 size
        // yields the bounds (0, 0, 300, 20) that the keyboard test expects.
        face.UIRect.AnchorMin = face.UIRect.AnchorMax = new Vector2(0f, 1f);
        face.UIRect.Pivot = new Vector2(0f, 1f);
        face.UIRect.SizeDelta = new Vector2(300f, 20f);
        face.UIRect.AnchoredPosition = Vector2.Zero;
        var label = UIBuilder.Label(face.Transform, "", 16f, TextAnchor.MiddleLeft, name: "Text");
        label.UIRect.Stretch();
        var field = face.SceneObject.AddComponent<ControllerTextInputField>();
        field.TargetGraphic = face;
        field.TextComponent = label;
        // "Old" is the baseline: typed characters are appended to it, and a cancelled edit must
        // bring it back.
        field.SetTextWithoutNotify("Old");
        return field;
    }

    [Fact]
    public void MovingOntoAFieldShowsNoCaretAndButtonZeroOnlyStartsEditing()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = Field(rig, "Name");
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        rig.Events.SetSelected(field.SceneObject);
        rig.Frame();
        // Selection alone must leave the field unfocused, so navigating past it does not capture
        // typing.
        Assert.False(field.IsFocused);
        Assert.Equal(SelectionState.Selected, field.CurrentState);

        ArbiterRig.Button(0, true);
        rig.Frame();
        Assert.True(field.IsFocused);
        // The press that starts the edit is consumed and submits nothing, so it cannot act a
        // second time elsewhere in the same frame.
        Assert.True(ArbiterRig.ConsumedNow);
        Assert.Empty(submitted);

        // Held on, the same press does not also finish the edit.
        rig.Frame("ab");
        Assert.True(field.IsFocused);
        Assert.Equal("Oldab", field.Text);

        // A frame with the button up is needed, or the next press would count as the first one
        // still held.
        ArbiterRig.Button(0, false);
        rig.Frame();
        ArbiterRig.Button(0, true);
        rig.Frame();
        Assert.False(field.IsFocused);
        // One entry shows that finishing submits once, with the edited text; the selection then
        // stays on the field so navigation resumes from there.
        Assert.Equal(new[] { "Oldab" }, submitted);
        Assert.Same(field.SceneObject, rig.Events.SelectedObject);
        Assert.True(ArbiterRig.ConsumedNow);
        Assert.True(SteamDeckTextInput.NavigationOwnsUI);
    }

    [Fact]
    public void ButtonOneSendsEscapeWhileBackspaceOnlyDeletes()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = Field(rig, "Name");
        rig.Events.SetSelected(field.SceneObject);
        rig.Tap(0);
        Assert.True(field.IsFocused);

        rig.Frame("xy");
        Assert.Equal("Oldxy", field.Text);
        // One Backspace press over two frames removes one character, "Oldxy" to "Oldx", and the
        // edit goes on.
        ArbiterRig.Key(KeyCodes.Backspace, true);
        rig.Frame();
        ArbiterRig.Key(KeyCodes.Backspace, false);
        rig.Frame();
        Assert.True(field.IsFocused);
        Assert.Equal("Oldx", field.Text);

        // Button 1 cancels: the text returns to "Old", not to the partly deleted "Oldx".
        ArbiterRig.Button(1, true);
        rig.Frame();
        Assert.False(field.IsFocused);
        Assert.Equal("Old", field.Text);
        Assert.Same(field.SceneObject, rig.Events.SelectedObject);
        Assert.False(SteamDeckTextInput.TextEntryPending);
    }

    [Fact]
    public void ATapStartsEditingAtOnceOnTheHandheld()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = Field(rig, "Name");
        // No frame runs between the press and the checks, so the edit has to start inside
        // OnPointerDown itself.
        field.OnPointerDown(new PointerEventData(rig.Events) { Button = 0 });
        Assert.True(field.IsFocused);
        Assert.True(ArbiterRig.ConsumedNow);
    }

    [Fact]
    public void OffTheHandheldTheFieldIsThePlainField()
    {
        using var rig = new ArbiterRig(handheld: false, buildIndex: 1);
        var field = Field(rig, "Name");
        rig.Events.SetSelected(field.SceneObject);
        Assert.False(field.IsFocused);
        // On the desktop an ordinary submit focuses the field, and BeginTextEdit declines it even
        // though it is editable.
        Assert.True(rig.Events.Submit());
        Assert.True(field.IsFocused);
        Assert.False(SteamDeckTextInput.BeginTextEdit(field));
    }

    [Fact]
    public void OnlyEditableFieldsStartAnEdit()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = Field(rig, "Name");
        field.ReadOnly = true;
        Assert.False(SteamDeckTextInput.BeginTextEdit(field));
        // ReadOnly is cleared before Interactable is switched off, so each refusal has a single
        // cause.
        field.ReadOnly = false;
        field.Interactable = false;
        Assert.False(SteamDeckTextInput.BeginTextEdit(field));
        Assert.False(SteamDeckTextInput.BeginTextEdit(null));
        Assert.False(SteamDeckTextInput.BeginTextEdit(rig.Canvas.SceneObject.AddComponent<Button>()));
        field.Interactable = true;
        Assert.True(SteamDeckTextInput.BeginTextEdit(field));
        // A repeated call on a field already being edited still reports true and keeps the focus.
        Assert.True(SteamDeckTextInput.BeginTextEdit(field));
        Assert.True(field.IsFocused);
    }

    [Fact]
    public void TheKeyboardIsAskedForOncePerFocusOnlyWhenTheStoreClientIsReady()
    {
        using var rig = new ArbiterRig(handheld: true, buildIndex: 1);
        var field = Field(rig, "Name");
        field.ContentType = InputFieldContentType.Pin;
        var requests = new List<(int Mode, RectInt Bounds)>();
        int dismissed = 0;
        rig.Arbiter.showKeyboard = (mode, bounds) =>
        {
            requests.Add((mode, bounds));
            return true;
        };
        rig.Arbiter.dismissKeyboard = () => dismissed++;

        // With SteamReady not yet set, the edit begins but no keyboard is requested.
        SteamDeckTextInput.BeginTextEdit(field);
        rig.Frame();
        Assert.Empty(requests);
        Assert.False(SteamDeckTextInput.KeyboardVisible);
        // Ending this edit makes the next BeginTextEdit a new focus, which may ask again.
        field.DeactivateInputField();
        rig.Frame();

        SteamDeckTextInput.SteamReady = true;
        SteamDeckInputMode.HardwareDetected = true;
        SteamDeckTextInput.BeginTextEdit(field);
        rig.Frame();
        // The second frame of the same focus must not add another request.
        rig.Frame();
        // The Pin content type is passed on as mode 3, together with the field's own bounds.
        Assert.Equal(new[] { (3, new RectInt(0, 0, 300, 20)) }, requests);
        Assert.True(SteamDeckTextInput.KeyboardVisible);

        SteamDeckTextInput.FinishText(cancel: false);
        Assert.False(SteamDeckTextInput.KeyboardVisible);
        Assert.Equal(1, dismissed);
    }
}
