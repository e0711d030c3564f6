namespace ArStudio.App.Ui;

/// <summary>One text of the UI in each of its languages: a row of <see cref="Texts"/>.</summary>
public readonly record struct Words(string English, string Chinese)
{
    public string In(UiLanguage language) => language == UiLanguage.Chinese ? Chinese : English;
}
