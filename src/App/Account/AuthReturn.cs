using System.Text.Json;
using System.Text.Json.Serialization;

namespace ArStudio.App.Account;

/// <summary>The backend's answer to a login: an error number and message, and on success the session data.</summary>
public sealed class AuthReturn
{
    private static readonly JsonSerializerOptions Mapping = new()
    {
        IncludeFields = true,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public int errno;
    public AuthData? data;
    public string? errmsg;

    /// <summary>Maps JSON text onto the record by member name; members missing from the text keep their defaults.
    /// Null when the text is not a JSON object of this shape.</summary>
    public static AuthReturn? Parse(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<AuthReturn>(json, Mapping);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
