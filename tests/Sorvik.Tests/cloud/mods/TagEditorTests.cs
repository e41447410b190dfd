/*
 * Types text into a TagEditor's input field, calls Fix and checks that the cleaned text is written
 * back to the field, remembered in prev_string and split into detected_tags.
 */
using Sorvik.Cloud.Mods;
using Sorvik.Engine.Core;
using Sorvik.Engine.UI;

namespace Sorvik.Tests.Cloud.Mods;

/// <summary>The mod browser's tag field turns free text into clean, distinct tags.</summary>
public sealed class TagEditorTests : IDisposable
{
    public TagEditorTests() => EngineRuntime.Reset();

    public void Dispose() => EngineRuntime.Reset();

    [Theory]
    [InlineData("Desert, desert,, map2 ,sand-storm!", "desert,map2,sandstorm")]
    [InlineData("  Big  City , ÄÖ, big  city", "big  city")]
    [InlineData(",,, ", "")]
    public void Fix_keeps_each_clean_tag_once_in_first_seen_order(string typed, string expected)
    {
        var editor = new SceneObject("tags").AddComponent<TagEditor>();
        editor.TagInput = new SceneObject("field").AddComponent<InputField>();
        editor.TagInput.Text = typed;

        editor.Fix();

        Assert.Equal(expected, editor.prev_string);
        Assert.Equal(expected, editor.TagInput.Text);
        // Splitting an empty string gives one empty entry, so the case without tags is compared
        // with an empty list instead.
        Assert.Equal(expected.Length == 0 ? [] : expected.Split(','), editor.detected_tags);

        // The same text again changes nothing; a new text replaces the tags.
        editor.detected_tags.Add("stale");
        // The field still equals prev_string, so Fix leaves the list alone and the added marker
        // survives; a rebuild would have dropped it.
        editor.Fix();
        Assert.Contains("stale", editor.detected_tags);
        editor.TagInput.Text = "Snow";
        editor.Fix();
        Assert.Equal(["snow"], editor.detected_tags);
    }
}
