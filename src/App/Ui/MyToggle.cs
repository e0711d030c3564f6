using ArStudio.Platform.Ui;

namespace ArStudio.App.Ui;

/// <summary>The app's own toggle type; it behaves exactly as the toolkit's toggle.</summary>
public sealed class MyToggle : UiToggle
{
}
