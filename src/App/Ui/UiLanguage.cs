using ArStudio.Platform.Engine;

namespace ArStudio.App.Ui;

/// <summary>The language the UI is shown in, one at a time; log lines keep their own texts.</summary>
public enum UiLanguage { English, Chinese }

/// <summary>
/// Which language: the "language" setting ("en" or "zh") when it is set, else the system locale (LC_ALL, then
/// LC_MESSAGES, then LANG, as the C library reads them): Chinese for zh locales, English otherwise.
/// </summary>
public static class UiLanguages
{
    public const string SettingKey = "language";

    private static readonly Lazy<UiLanguage> FromSystem = new(() => FromLocale(Environment.GetEnvironmentVariable));

    public static UiLanguage Of(AppEngine engine) => engine.Settings.GetString(SettingKey) switch
    {
        "zh" => UiLanguage.Chinese,
        "en" => UiLanguage.English,
        _ => FromSystem.Value,
    };

    public static UiLanguage FromLocale(Func<string, string?> environment)
    {
        string? locale = new[] { "LC_ALL", "LC_MESSAGES", "LANG" }.Select(environment).FirstOrDefault(v => !string.IsNullOrEmpty(v));
        return locale is not null && locale.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? UiLanguage.Chinese : UiLanguage.English;
    }

    /// <summary>The text of <paramref name="words"/> in the engine's UI language.</summary>
    public static string Say(this AppEngine engine, Words words) => words.In(Of(engine));
}
