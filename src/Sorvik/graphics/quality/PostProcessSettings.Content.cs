/*
 * Turns the looks file into the catalogue that the settings select from. Build adds the component
 * and fills its effects from ParseLooks, which walks looks, variants and effects in file order.
 * ParseEffect creates each effect by its kind name and finds its parameters by reflection, and
 * TryOverride converts each JSON value to the parameter's type. A value that does not fit comes
 * back as false or null from the helpers, and ParseEffect turns that into an error naming the
 * variant and parameter, so a faulty file yields no partial catalogue.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Sorvik.Content;
using Sorvik.Engine.Core;
using Sorvik.Engine.Rendering.PostProcessing;

namespace Sorvik.Graphics.Quality;

// The catalogue as generated content ("postprocess.json"): looks with their quality variants, each variant a list
// of effects by kind with the parameters it overrides. Read once at start-up; the profiles are presentation
// objects and take no battle object numbers.
public sealed partial class PostProcessSettings
{
    /// <summary>The content file of the looks.</summary>
    public const string ContentFileName = "postprocess.json";

    // The engine's effect kinds by name, found once when a looks file is first read.
    private static class EffectKinds
    {
        /// <summary>
        /// Keys are simple type names, matched with case. Abstract types are left out because they
        /// cannot be instantiated, and two kinds sharing a simple name would make ToDictionary
        /// throw.
        /// </summary>
        public static readonly Dictionary<string, Type> ByName = typeof(PostProcessEffectSettings).Assembly.GetTypes()
            .Where(static t => !t.IsAbstract && typeof(PostProcessEffectSettings).IsAssignableFrom(t))
            .ToDictionary(static t => t.Name, StringComparer.Ordinal);
    }

    /// <summary>Builds the "StartupSettings/PostProcess" singleton: this component with the generated looks.</summary>
    public static void Build(SceneObject root)
    {
        using (EngineObject.PresentationIds())
        {
            var settings = root.AddComponent<PostProcessSettings>();
            // Nothing is caught here: a fault in the file passes to the caller, unlike
            // QualityLevels.Load, which falls back to built-in levels.
            settings.effects = ParseLooks(ContentFolder.ReadFile(ContentFileName), ContentFileName);
        }
    }

    /// <summary>Reads a looks file.</summary>
    /// <exception cref="InvalidDataException">Bad JSON, an unknown effect kind or parameter, or a value of the wrong type (named in the message).</exception>
    public static PostProcessContainer[] ParseLooks(byte[] bytes, string file)
    {
        var c = new ContentJson(file);
        // Disposed on return, so the looks must hold only copied strings and numbers, no
        // JsonElement.
        using var doc = ContentJson.Parse(bytes, file);
        var looks = new List<PostProcessContainer>();
        // Opened here as well as in Build, because this method is public and can be called on its
        // own.
        using (EngineObject.PresentationIds())
        {
            // File order is setting order: "postProcessEffect" 1 picks the first look, so
            // reordering the file changes what a stored selection means.
            foreach (var look in c.Get(doc.RootElement, "looks").EnumerateArray())
            {
                string lookName = c.Str(look, "name");
                var variants = new List<PostProcessQuality>();
                // The position is the quality number; a fifth variant is read and checked but
                // cannot be selected.
                foreach (var variant in c.Get(look, "qualities").EnumerateArray())
                {
                    string qualityName = c.Str(variant, "name");
                    // The joined name also tells ParseEffect's error messages where the fault
                    // lies.
                    var profile = new PostProcessProfile { Name = lookName + " " + qualityName };
                    foreach (var effect in c.Get(variant, "effects").EnumerateArray())
                    {
                        profile.AddSettings(ParseEffect(c, effect, profile.Name));
                    }
                    variants.Add(new PostProcessQuality { quality_name = qualityName, ppp = profile });
                }
                looks.Add(new PostProcessContainer { effect_name = lookName, qualities = [.. variants] });
            }
        }
        return [.. looks];
    }

    private static PostProcessEffectSettings ParseEffect(ContentJson c, JsonElement effect, string where)
    {
        string kind = c.Str(effect, "kind");
        if (!EffectKinds.ByName.TryGetValue(kind, out var type))
        {
            throw c.Error($"'{where}' uses the unknown effect '{kind}'.");
        }
        // Needs a public parameterless constructor on the effect type. Parameters the file does
        // not mention stay as that constructor left them.
        var settings = (PostProcessEffectSettings)Activator.CreateInstance(type)!;
        foreach (var value in c.Get(effect, "values").EnumerateObject())
        {
            var field = type.GetField(value.Name, BindingFlags.Instance | BindingFlags.Public);
            // One test covers both a missing public field and a field that holds something other
            // than a parameter, since a null result fails the pattern too.
            if (field?.GetValue(settings) is not PostParameter parameter)
            {
                throw c.Error($"'{where}': {kind} has no parameter '{value.Name}'.");
            }
            if (!TryOverride(parameter, value.Value))
            {
                throw c.Error($"'{where}': {kind}.{value.Name} cannot take {value.Value.GetRawText()}.");
            }
        }
        return settings;
    }

    // Sets a parameter's value with its override flag from a JSON value of the matching shape.
    private static bool TryOverride(PostParameter parameter, JsonElement v)
    {
        // A case whose condition fails falls through to the enum check and then to false: 1.5 for
        // an int parameter matches nothing and is rejected.
        switch (parameter)
        {
            // The kind is tested first because GetSingle throws on anything but a number; the
            // finite test rejects numbers too large for a float.
            case PostParameter<float> f when v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle()):
                f.Override(v.GetSingle());
                return true;
            case PostParameter<int> i when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n):
                i.Override(n);
                return true;
            case PostParameter<bool> b when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                b.Override(v.GetBoolean());
                return true;
            // Three numbers give an opaque colour: [1, 0.5, 0] gets alpha 1.
            case PostParameter<Color> col when Floats(v, 3, 4) is { } x:
                col.Override(new Color(x[0], x[1], x[2], x.Length > 3 ? x[3] : 1f));
                return true;
            case PostParameter<Vector4> v4 when Floats(v, 4, 4) is { } x:
                v4.Override(new Vector4(x[0], x[1], x[2], x[3]));
                return true;
            case PostParameter<Vector2> v2 when Floats(v, 2, 2) is { } x:
                v2.Override(new Vector2(x[0], x[1]));
                return true;
        }
        // Null for a parameter whose own class is not generic, which is then rejected.
        var valueType = parameter.GetType().GetGenericArguments().FirstOrDefault();
        // Names are matched with case. TryParse also takes numeric text, so IsDefined is needed to
        // refuse numbers that no member has.
        if (valueType is { IsEnum: true } && v.ValueKind == JsonValueKind.String
            && Enum.TryParse(valueType, v.GetString(), false, out var choice) && Enum.IsDefined(valueType, choice!))
        {
            // The enum type is known only at run time, so Override is called by reflection; the
            // lookup by name relies on there being a single public overload.
            var overrideMethod = parameter.GetType().GetMethod(nameof(PostParameter<int>.Override))!;
            overrideMethod.Invoke(parameter, [choice]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the numbers of an array holding min to max entries, else null, which makes the
    /// calling case fail its pattern.
    /// </summary>
    private static float[]? Floats(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max)
        {
            return null;
        }
        var result = new float[v.GetArrayLength()];
        int k = 0;
        foreach (var e in v.EnumerateArray())
        {
            // One bad entry rejects the whole array, so no vector or colour is set in part.
            if (e.ValueKind != JsonValueKind.Number || !float.IsFinite(e.GetSingle()))
            {
                return null;
            }
            result[k++] = e.GetSingle();
        }
        return result;
    }
}
