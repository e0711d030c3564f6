namespace ArStudio.Platform.Settings;

/// <summary>The persistent key-value settings store. An absent key reads as 0, 0.0 or "".</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    bool HasKey(string key);

    /// <summary>Each write is saved at once; a failed save is logged and the value kept in memory.</summary>
    void SetInt(string key, int value);
    /// <summary>NaN and the infinities cannot be stored: they are refused with a log line and the old value stays.</summary>
    void SetFloat(string key, float value);
    void SetString(string key, string value);
}
