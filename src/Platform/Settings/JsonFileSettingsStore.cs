using System.Text.Json;
using System.Text.Json.Nodes;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>
/// Settings kept in a JSON file. Every write replaces the file atomically (write a temporary file,
/// flush it to disk, rename it over the old one, which is kept as ".bak"), so a crash mid-write
/// never loses the last good values; a torn or corrupt file is recovered from the backup.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    private readonly string _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();

    public JsonFileSettingsStore(string path, Log log)
    {
        _path = path;
        _log = log;
        if (!TryLoad(_path) && File.Exists(BackupPath))
        {
            if (TryLoad(BackupPath)) _log.Warning($"Settings recovered from {BackupPath}");
        }
    }

    private string BackupPath => _path + ".bak";
    private string TempPath => _path + ".tmp";

    public int GetInt(string key) => _ints.GetValueOrDefault(key);
    public float GetFloat(string key) => _floats.GetValueOrDefault(key);
    public string GetString(string key) => _strings.GetValueOrDefault(key) ?? "";
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) { Forget(key); _ints[key] = value; Save(); }
    public void SetFloat(string key, float value) { Forget(key); _floats[key] = value; Save(); }
    public void SetString(string key, string value) { Forget(key); _strings[key] = value; Save(); }

    private void Forget(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    private bool TryLoad(string path)
    {
        if (!File.Exists(path)) return false;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path))?.AsObject() ?? throw new JsonException("not an object");
            var ints = new Dictionary<string, int>();
            var floats = new Dictionary<string, float>();
            var strings = new Dictionary<string, string>();
            foreach (var (k, v) in root["int"]?.AsObject() ?? new JsonObject()) ints[k] = v!.GetValue<int>();
            foreach (var (k, v) in root["float"]?.AsObject() ?? new JsonObject()) floats[k] = v!.GetValue<float>();
            foreach (var (k, v) in root["string"]?.AsObject() ?? new JsonObject()) strings[k] = v!.GetValue<string>();
            Fill(_ints, ints);
            Fill(_floats, floats);
            Fill(_strings, strings);
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            _log.Warning($"Settings file {path} is unreadable: {e.Message}");
            return false;
        }
    }

    private static void Fill<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach (var (k, v) in source) target[k] = v;
    }

    private void Save()
    {
        var root = new JsonObject
        {
            ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
            ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
            ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
        };
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, root, new JsonSerializerOptions { WriteIndented = true });
                fs.Flush(flushToDisk: true);
            }
            if (File.Exists(_path)) File.Replace(TempPath, _path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(TempPath, _path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Settings could not be saved to {_path}: {e.Message}");
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }
}
