namespace ArStudio.Platform.Social;

/// <summary>Makes sign-in tables fit for the log: personal identifiers shortened, tokens and secrets left out.</summary>
public static class LogRedaction
{
    // Plain dots: the tables are logged as JSON text, which would write "…" as an escape.
    private const string Ellipsis = "...";
    private static readonly string[] IdentifierKeys = ["openid", "unionid", "userid"];
    private static readonly string[] SecretKeyParts = ["token", "secret"];

    /// <summary>The first four characters of <paramref name="id"/> and "..."; enough to tell two people apart in a log.</summary>
    public static string Identifier(string? id) => string.IsNullOrEmpty(id) ? "" : id[..Math.Min(4, id.Length)] + Ellipsis;

    /// <summary>A copy of <paramref name="table"/> (nested tables too) with identifiers shortened, token and secret
    /// members removed, and any identifier or token that appears inside another text (a picture URL) shortened there.</summary>
    public static Dictionary<string, object?> Table(IReadOnlyDictionary<string, object?>? table)
    {
        if (table is null)
            return new();
        var found = new Dictionary<string, string>(StringComparer.Ordinal);
        Collect(table, found);
        // Longest first, so an id that contains another is replaced whole.
        var replacements = found.OrderByDescending(pair => pair.Key.Length).ToList();
        return Copy(table, replacements);
    }

    private static bool IsIdentifier(string key) => IdentifierKeys.Contains(key, StringComparer.OrdinalIgnoreCase);

    private static bool IsSecret(string key) =>
        key.Equals("code", StringComparison.OrdinalIgnoreCase) || SecretKeyParts.Any(part => key.Contains(part, StringComparison.OrdinalIgnoreCase));

    private static void Collect(IReadOnlyDictionary<string, object?> table, Dictionary<string, string> found)
    {
        foreach (var (key, value) in table)
        {
            if (value is IReadOnlyDictionary<string, object?> inner)
                Collect(inner, found);
            else if (value is List<object?> list)
                foreach (var item in list.OfType<IReadOnlyDictionary<string, object?>>())
                    Collect(item, found);
            else if (value is string { Length: > 0 } text && IsSecret(key))
                found[text] = Ellipsis;
            else if (value is string { Length: > 0 } id && IsIdentifier(key))
                found[id] = Identifier(id);
        }
    }

    private static Dictionary<string, object?> Copy(IReadOnlyDictionary<string, object?> table, List<KeyValuePair<string, string>> replacements)
    {
        var copy = new Dictionary<string, object?>();
        foreach (var (key, value) in table)
        {
            if (IsSecret(key))
                continue;
            copy[key] = value switch
            {
                IReadOnlyDictionary<string, object?> inner => Copy(inner, replacements),
                List<object?> list => list.Select(item => item is IReadOnlyDictionary<string, object?> row ? Copy(row, replacements) : item).ToList(),
                string id when IsIdentifier(key) => Identifier(id),
                string text => replacements.Aggregate(text, (shown, pair) => shown.Replace(pair.Key, pair.Value, StringComparison.Ordinal)),
                _ => value,
            };
        }
        return copy;
    }
}
