/*
 * Checks how the interface language is chosen and that captions and toasts follow it. The locale
 * test hands FromLocale a lookup over a dictionary, so the machine's own environment plays no
 * part. The other test stores the setting before it builds the menu, then reads the texts from the
 * built objects.
 */
using ArStudio.App.Recording;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Ui;

[Collection("session state")]
public class UiLanguageTests
{
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", UiLanguage.Chinese)]
    [InlineData(null, "zh_TW.UTF-8", "en_GB.UTF-8", UiLanguage.Chinese)]
    [InlineData("C.UTF-8", null, "zh_CN.UTF-8", UiLanguage.English)]
    [InlineData("", "", "de_DE.UTF-8", UiLanguage.English)]
    [InlineData(null, null, null, UiLanguage.English)]
    public void The_locale_chooses_as_the_C_library_does_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, UiLanguage expected)
    {
        // The first variable that is set decides: "C.UTF-8" in LC_ALL gives English although LANG
        // says zh_CN.
        var environment = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(expected, UiLanguages.FromLocale(name => environment.GetValueOrDefault(name)));
    }

    [Theory]
    [InlineData("en", "Delete", "Save", "Account")]
    [InlineData("zh", "删除", "保存", "账户")]
    public void The_setting_picks_the_menus_language_and_Chinese_records_with_the_phone_apps_texts(string setting, string delete, string save, string account)
    {
        using var f = new AppHarness(signedIn: true);
        f.Engine.Settings.SetString(UiLanguages.SettingKey, setting);
        f.WithMenu();
        string Caption(string button) => f.Object(button).FindChild("Text")!.GetComponent<UiText>()!.Text;
        Assert.Equal(delete, Caption(DontDestroy.DeleteRecordButtonName));
        Assert.Equal(save, Caption(RecordControls.SaveRecordButtonName));
        Assert.Equal(account, Caption("Account"));

        f.Engine.Scenes.FindObjectOfType<ReplayCam>()!.showToast(f.Engine.Say(Texts.SavedToast), 1f);
        f.Frames(2);
        // The toast lasts one second, so it is still up after two frames. The Chinese text is
        // spelled out here, so changing it in Texts fails this test.
        Assert.Equal(setting == "zh" ? "视频已经保存到相册" : Texts.SavedToast.English, f.Object(RecordControls.ToastName).GetComponent<UiText>()!.Text);
    }
}
