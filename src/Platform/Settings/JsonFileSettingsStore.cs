using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Settings;

/// <summary>
/// Settings kept in a JSON file. Every write replaces the file atomically (write a temporary file,
/// flush it to disk, rename it over the old one, which is kept as ".bak"), so a crash mid-write
/// never loses the last good values. A file is read whole or not at all: one that cannot be read
/// (torn, not JSON, duplicate keys, wrong types, non-finite numbers, not UTF-8) is recovered from
/// the backup, else the store starts empty; either way with one warning. A file that failed to
/// load is never rotated into the backup, so the last good copy survives until a good save.
/// </summary>
public sealed class JsonFileSettingsStore : ISettingsStore
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly string _path;
    private readonly Log _log;
    private readonly Dictionary<string, int> _ints = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, string> _strings = new();

    /// <summary>True while the file at the path holds values that loaded; only such a file may become the backup.</summary>
    private bool _fileIsGood;

    public JsonFileSettingsStore(string path, Log log)
    {
        _path = path;
        _log = log;
        if (!File.Exists(_path))
        {
            // A crash between the two renames of a save leaves only the backup.
            if (!File.Exists(BackupPath)) return;
            if (TryLoad(BackupPath) is { } cause) _log.Warning($"Settings file {_path} is missing and its backup is unreadable ({cause}); starting from defaults");
            else _log.Warning($"Settings file {_path} is missing; recovered from {BackupPath}");
            return;
        }
        if (TryLoad(_path) is not { } failure)
        {
            _fileIsGood = true;
            return;
        }
        if (!File.Exists(BackupPath))
            _log.Warning($"Settings file {_path} is unreadable ({failure}); no backup, starting from defaults");
        else if (TryLoad(BackupPath) is { } backupFailure)
            _log.Warning($"Settings file {_path} is unreadable ({failure}); its backup too ({backupFailure}); starting from defaults");
        else
            _log.Warning($"Settings file {_path} is unreadable ({failure}); recovered from {BackupPath}");
    }

    private string BackupPath => _path + ".bak";
    private string TempPath => _path + ".tmp";

    public int GetInt(string key) => _ints.GetValueOrDefault(key);
    public float GetFloat(string key) => _floats.GetValueOrDefault(key);
    public string GetString(string key) => _strings.GetValueOrDefault(key) ?? "";
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key) || _strings.ContainsKey(key);

    public void SetInt(string key, int value) { Forget(key); _ints[key] = value; Save(); }

    /// <summary>NaN and the infinities have no JSON form: they are refused with a warning and the old value stays.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            _log.Warning($"Settings: '{key}' = {value} refused, only finite numbers can be stored");
            return;
        }
        Forget(key);
        _floats[key] = value;
        Save();
    }

    public void SetString(string key, string value) { Forget(key); _strings[key] = value; Save(); }

    private void Forget(string key)
    {
        _ints.Remove(key);
        _floats.Remove(key);
        _strings.Remove(key);
    }

    /// <summary>Loads the file at <paramref name="path"/> over the current values; null when it loaded, else why not.</summary>
    private string? TryLoad(string path)
    {
        try
        {
            var root = JsonNode.Parse(StrictUtf8.GetString(File.ReadAllBytes(path))) as JsonObject
                ?? throw new InvalidDataException("the root is not an object");
            var ints = Section(root, "int", v => v.GetValue<int>());
            var floats = Section(root, "float", v => Finite(v.GetValue<float>()));
            var strings = Section(root, "string", v => v.GetValue<string>());
            Fill(_ints, ints);
            Fill(_floats, floats);
            Fill(_strings, strings);
            return null;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return $"{e.GetType().Name}: {e.Message}";
        }
    }

    // A number beyond float's range parses as infinity, which could never be written back.
    private static float Finite(float value) => float.IsFinite(value) ? value : throw new InvalidDataException($"{value} is not a finite number");

    /// <summary>The values of one typed section; an absent section is empty, anything else malformed throws.</summary>
    private static Dictionary<string, T> Section<T>(JsonObject root, string name, Func<JsonValue, T> read)
    {
        var values = new Dictionary<string, T>();
        if (!root.TryGetPropertyValue(name, out var node) || node is null) return values;
        if (node is not JsonObject section) throw new InvalidDataException($"\"{name}\" is not an object");
        foreach (var (k, v) in section)
            values[k] = v is JsonValue value ? read(value) : throw new InvalidDataException($"\"{name}\".\"{k}\" is not a {name}");
        return values;
    }

    private static void Fill<T>(Dictionary<string, T> target, Dictionary<string, T> source)
    {
        target.Clear();
        foreach (var (k, v) in source) target[k] = v;
    }

    /// <summary>Writes every value; a failure is logged, the values stay in memory and the next write tries again.</summary>
    private void Save()
    {
        try
        {
            var root = new JsonObject
            {
                ["int"] = ToObject(_ints, v => JsonValue.Create(v)),
                ["float"] = ToObject(_floats, v => JsonValue.Create(v)),
                ["string"] = ToObject(_strings, v => JsonValue.Create(v)),
            };
            // Serialised before any file is touched, so a value that cannot be written leaves nothing behind.
            byte[] content = JsonSerializer.SerializeToUtf8Bytes(root, Indented);
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(content);
                fs.Flush(flushToDisk: true);
            }
            if (_fileIsGood && File.Exists(_path)) File.Replace(TempPath, _path, BackupPath, ignoreMetadataErrors: true);
            else File.Move(TempPath, _path, overwrite: true);
            _fileIsGood = true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            _log.Error($"Settings could not be saved to {_path}: {e.GetType().Name}: {e.Message}");
        }
        finally
        {
            TryDelete(TempPath);
        }
    }

    private void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Settings: the temporary file {path} could not be removed: {e.Message}");
        }
    }

    private static JsonObject ToObject<T>(Dictionary<string, T> values, Func<T, JsonNode?> make)
    {
        var o = new JsonObject();
        foreach (var (k, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal)) o[k] = make(v);
        return o;
    }
}
