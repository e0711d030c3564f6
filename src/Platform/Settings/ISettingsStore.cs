namespace ArStudio.Platform.Settings;

/// <summary>The persistent key-value settings store. An absent key reads as 0, 0.0 or "".</summary>
public interface ISettingsStore
{
    int GetInt(string key);
    float GetFloat(string key);
    string GetString(string key);
    bool HasKey(string key);

    /// <summary>Each write is saved at once.</summary>
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
}
