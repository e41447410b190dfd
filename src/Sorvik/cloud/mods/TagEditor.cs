using System.Text;
using Sorvik.Engine.UI;

namespace Sorvik.Cloud.Mods;

/// <summary>
/// The mod browser's tag field: <see cref="Fix"/> turns its text into a clean comma-separated list of distinct
/// lower-case tags (letters, digits and blanks only) and writes it back. The browser reads <see cref="detected_tags"/>
/// as its tag filter. Bound to the field's edit events by the browser's layout.
/// </summary>
public sealed class TagEditor : Engine.Core.Component
{
    /// <summary>The tag text field.</summary>
    public InputField? TagInput;

    /// <summary>The tags of the last fixed text, in first-seen order.</summary>
    public readonly List<string> detected_tags = new();

    /// <summary>The text last written back into the field.</summary>
    public string prev_string = "";

    /// <summary>The characters a tag may hold.</summary>
    public string acceptable = "qwertyuiopasdfghjklzxcvbnmQWERTYUIOPASDFGHJKLZXCVBNM0123456789 ";

    /// <summary>Reads the field again when its text changed since the last fix; see the type.</summary>
    public void Fix()
    {
        if (TagInput is null)
        {
            return;
        }
        string text = TagInput.Text ?? "";
        if (text == prev_string)
        {
            return;
        }
        detected_tags.Clear();
        var kept = new StringBuilder();
        foreach (string part in text.Split(','))
        {
            kept.Clear();
            foreach (char c in part.Trim().ToLowerInvariant())
            {
                if (acceptable.Contains(c))
                {
                    kept.Append(c);
                }
            }
            string tag = kept.ToString().Trim();
            if (tag.Length > 0 && !detected_tags.Contains(tag))
            {
                detected_tags.Add(tag);
            }
        }
        prev_string = string.Join(",", detected_tags);
        TagInput.Text = prev_string;
    }
}
