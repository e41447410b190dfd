using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Sorvik.ContentGen.Geometry;

namespace Sorvik.ContentGen.Formats;

/// <summary>
/// Deterministic JSON output: two-space indentation, "\n" line ends, numbers rounded to five decimals in
/// invariant form, so the files diff cleanly and hash the same on every machine.
/// </summary>
internal sealed class JsonText : IDisposable
{
    private readonly MemoryStream stream = new();

    public JsonText()
    {
        Writer = new Utf8JsonWriter(stream, new JsonWriterOptions
        {
            Indented = true,
            IndentSize = 2,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        });
    }

    public Utf8JsonWriter Writer { get; }

    public static string Number(double v)
    {
        double r = Math.Round(v, 5, MidpointRounding.AwayFromZero);
        var s = r.ToString("0.#####", CultureInfo.InvariantCulture);
        return s == "-0" ? "0" : s;
    }

    public void Num(string name, double v)
    {
        Writer.WritePropertyName(name);
        Writer.WriteRawValue(Number(v));
    }

    /// <summary>A string property, or null where there is none.</summary>
    public void Text(string name, string? value)
    {
        if (value is null)
        {
            Writer.WriteNull(name);
        }
        else
        {
            Writer.WriteString(name, value);
        }
    }

    public void Vec(string name, DVec3 v)
    {
        Writer.WritePropertyName(name);
        Writer.WriteRawValue($"[{Number(v.X)}, {Number(v.Y)}, {Number(v.Z)}]");
    }

    public void Quat(string name, DQuat q)
    {
        Writer.WritePropertyName(name);
        Writer.WriteRawValue($"[{Number(q.X)}, {Number(q.Y)}, {Number(q.Z)}, {Number(q.W)}]");
    }

    public byte[] ToBytes()
    {
        Writer.Flush();
        var text = Encoding.UTF8.GetString(stream.ToArray()) + "\n";
        return Encoding.UTF8.GetBytes(text);
    }

    public void Dispose()
    {
        Writer.Dispose();
        stream.Dispose();
    }
}
