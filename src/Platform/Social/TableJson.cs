using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace ArStudio.Platform.Social;

/// <summary>JSON text for the SDK's key-value tables: the encoder whose exact output the backend receives, and a decoder.</summary>
/// <remarks>
/// Encoding: objects as "{", members separated by ", ", "}", each member "key":value; strings escape the quote, the
/// backslash, \b \f \n \r \t, and every other character outside printable ASCII (0x20–0x7E) as \u with four lowercase
/// hex digits (UTF-16 units, so a character beyond the BMP becomes two escapes); the slash stays as it is. Numbers in
/// invariant general notation (integers without a fraction), true/false/null as literals. Lists are written like
/// objects, "[", items separated by ", ", "]". Any other value is written as the string of its text.
/// </remarks>
public static class TableJson
{
    /// <summary>The JSON text of <paramref name="value"/>: a table (dictionary), list, string, number, bool or null.</summary>
    public static string Encode(object? value)
    {
        var text = new StringBuilder();
        Write(text, value);
        return text.ToString();
    }

    /// <summary>Decodes JSON text into tables (Dictionary&lt;string, object?&gt;), lists, strings, long, double, bool and null.</summary>
    /// <exception cref="JsonException">The text is not one well-formed JSON value.</exception>
    public static object? Decode(string json)
    {
        using var document = JsonDocument.Parse(json);
        return Read(document.RootElement);
    }

    /// <summary>Decodes JSON text that must be an object; null when it is valid JSON of another kind.</summary>
    /// <exception cref="JsonException">The text is not one well-formed JSON value.</exception>
    public static Dictionary<string, object?>? DecodeTable(string json) => Decode(json) as Dictionary<string, object?>;

    private static void Write(StringBuilder text, object? value)
    {
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                WriteString(text, s);
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case char c:
                WriteString(text, c.ToString());
                break;
            case float or double:
                var real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                text.Append(double.IsFinite(real) ? real.ToString(CultureInfo.InvariantCulture) : "null");
                break;
            case sbyte or byte or short or ushort or int or uint or long or ulong or decimal:
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
            case IDictionary table:
                text.Append('{');
                var first = true;
                foreach (DictionaryEntry member in table)
                {
                    if (!first)
                        text.Append(", ");
                    first = false;
                    WriteString(text, Convert.ToString(member.Key, CultureInfo.InvariantCulture) ?? "");
                    text.Append(':');
                    Write(text, member.Value);
                }
                text.Append('}');
                break;
            case IEnumerable list:
                text.Append('[');
                var firstItem = true;
                foreach (var item in list)
                {
                    if (!firstItem)
                        text.Append(", ");
                    firstItem = false;
                    Write(text, item);
                }
                text.Append(']');
                break;
            default:
                WriteString(text, Convert.ToString(value, CultureInfo.InvariantCulture) ?? "");
                break;
        }
    }

    private static void WriteString(StringBuilder text, string s)
    {
        text.Append('"');
        foreach (var c in s)
        {
            switch (c)
            {
                case '"': text.Append("\\\""); break;
                case '\\': text.Append("\\\\"); break;
                case '\b': text.Append("\\b"); break;
                case '\f': text.Append("\\f"); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case >= ' ' and <= '~': text.Append(c); break;
                default: text.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture)); break;
            }
        }
        text.Append('"');
    }

    private static object? Read(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Object => element.EnumerateObject().Aggregate(new Dictionary<string, object?>(), (table, member) =>
        {
            table[member.Name] = Read(member.Value);
            return table;
        }),
        JsonValueKind.Array => element.EnumerateArray().Select(Read).ToList(),
        JsonValueKind.String => element.GetString(),
        JsonValueKind.Number => element.TryGetInt64(out var whole) ? (object)whole : element.GetDouble(),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => null,
    };
}
