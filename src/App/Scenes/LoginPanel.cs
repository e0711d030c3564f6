using System.Numerics;
using ArStudio.App.Account;
using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Social;
using ArStudio.Platform.Ui;
using Raylib_cs;

namespace ArStudio.App.Scenes;

/// <summary>
/// The login panel "TheLoginTab": a card that slides in with "Fade-in" over a dimmed screen. Tab 1
/// is the signed-out view with the WeChat login button; Tab 2 (hidden) the signed-in view with
/// the profile picture "logedin", its child "username", the labelled id tail "Instructionsid" and Log out.
/// While a sign-in waits for the browser, Tab 1 says what to do and shows the login page's QR code, its
/// link written out (and "Copy link" where there is a clipboard), "Open in browser", and what went wrong when no browser could be opened.
/// </summary>
public static class LoginPanel
{
    public const string Name = "TheLoginTab";
    public const string TabsPath = "Main Content/Content Mask/Content/Tabs";
    public const string LoginButtonName = "WeChat login";
    public const string LogoutButtonName = "Logout";
    public const string HintName = "Hint";
    public const string LoginQrName = "Login QR";
    public const string OpenInBrowserButtonName = "Open in browser";
    public const string CopyLinkButtonName = "Copy link";
    public const string StepsName = "Login Steps";
    public const string LinkName = "Login Link";
    public const string BrowserStatusName = "Browser Status";
    public const string IdLabelName = "Id Label";


    public static SceneObject Build(SceneObject parent)
    {
        var engine = parent.Engine;
        var panel = UiKit.Element(parent, Name);
        panel.Rect().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(440, 520));
        var animator = panel.AddComponent(new UiPanelAnimator { SlideFrom = new Vector2(0, 36) });
        panel.AddComponent(new ClosesOnBack { IsOpen = () => animator.CurrentState == UiPanelAnimator.FadeIn, Close = () => animator.Play(UiPanelAnimator.FadeOut) });

        // The dimmed screen behind the card; a click on it closes the panel.
        var scrim = UiKit.Element(panel, "Scrim");
        scrim.Rect().Place(new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(6000, 6000));
        scrim.AddComponent(new UiBox { Color = UiTheme.Scrim });
        scrim.AddComponent(new UiButton()).Clicked += () => animator.Play(UiPanelAnimator.FadeOut);

        var main = UiKit.Panel(panel, "Main Content", UiTheme.PanelRaised, 20f);
        var mask = UiKit.Element(main, "Content Mask");
        mask.AddComponent(new UiMask());
        var content = UiKit.Element(mask, "Content");
        var tabs = UiKit.Element(content, "Tabs");

        var signedOut = UiKit.Element(tabs, "Tab 1");
        UiKit.Label(signedOut, "Title", engine.Say(Texts.SignIn), UiTheme.TitleSize).Owner.Rect().TopBand(32, 40, 32, 32);
        var hint = UiKit.Label(signedOut, HintName, engine.Say(Texts.SignInHint), UiTheme.BodySize, UiTheme.TextDim);
        hint.VerticalAlign = TextVerticalAlign.Top;
        hint.Owner.Rect().TopBand(88, 90, 32, 32);
        var login = UiKit.Button(signedOut, LoginButtonName, engine.Say(Texts.WeChatLogin), color: UiTheme.WeChat);
        login.Owner.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(0, -32), new(376, 56));
        // Shown in the hint's place while a sign-in waits for the login page.
        var steps = UiKit.Label(signedOut, StepsName, engine.Say(Texts.SignInSteps), UiTheme.SmallSize + 1, UiTheme.Text);
        steps.VerticalAlign = TextVerticalAlign.Top;
        steps.Owner.Rect().TopBand(76, 44, 32, 32);
        var qr = UiKit.Element(signedOut, LoginQrName);
        qr.Rect().Place(new(0.5f, 0f), new(0.5f, 0f), new(0, 124), new(130, 130));
        qr.AddComponent(new UiImage { EmptyColor = Color.White, PreserveAspect = true });
        var link = UiKit.Label(signedOut, LinkName, "", 12f, UiTheme.TextDim, TextAlign.Center);
        link.VerticalAlign = TextVerticalAlign.Top;
        link.Owner.Rect().TopBand(262, 64, 32, 32);
        var status = UiKit.Label(signedOut, BrowserStatusName, "", UiTheme.SmallSize, UiTheme.Accent, TextAlign.Center);
        status.VerticalAlign = TextVerticalAlign.Top;
        status.Owner.Rect().TopBand(332, 40, 32, 32);
        var browser = UiKit.Button(signedOut, OpenInBrowserButtonName, engine.Say(Texts.OpenInBrowser), size: 16f);
        browser.Owner.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(-94, -100), new(188, 40));
        var copy = UiKit.Button(signedOut, CopyLinkButtonName, engine.Say(Texts.CopyLink), size: 16f);
        copy.Owner.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(94, -100), new(176, 40));
        foreach (var waiting in new[] { steps.Owner, qr, link.Owner, status.Owner, browser.Owner, copy.Owner }) waiting.SetActive(false);

        var signedIn = UiKit.Element(tabs, "Tab 2");
        var picture = UiKit.Element(signedIn, "logedin");
        picture.Rect().Place(new(0.5f, 0f), new(0.5f, 0f), new(0, 40), new(112, 112));
        // A placeholder sprite gives the downloaded picture its rectangle.
        picture.AddComponent(new UiImage
        {
            Sprite = new Sprite("ProfilePlaceholder", 128, 128, null), EmptyColor = UiTheme.Placeholder, CornerRadius = 56f, PreserveAspect = true,
        });
        var name = UiKit.Label(picture, "username", "", 22f, UiTheme.Text, TextAlign.Center);
        name.Wrap = false;
        name.Owner.Rect().Place(new(0.5f, 1f), new(0.5f, 0f), new(0, 14), new(376, 32));
        UiKit.Label(signedIn, IdLabelName, engine.Say(Texts.AccountId), UiTheme.SmallSize, UiTheme.TextDim, TextAlign.Center).Owner.Rect().TopBand(206, 20, 32, 32);
        var id = UiKit.Label(signedIn, "Instructionsid", "", UiTheme.BodySize, UiTheme.Text, TextAlign.Center);
        id.Owner.Rect().TopBand(228, 26, 32, 32);
        var logout = UiKit.Button(signedIn, LogoutButtonName, engine.Say(Texts.LogOut));
        logout.Owner.Rect().Place(new(0.5f, 1f), new(0.5f, 1f), new(0, -40), new(376, 52));
        signedIn.SetActive(false);

        var close = UiKit.Button(panel, "Close", "×", () => animator.Play(UiPanelAnimator.FadeOut), Color.Blank, 26f);
        close.Owner.Rect().Place(new(1, 0), new(1, 0), new(-12, 12), new(44, 44));
        return panel;
    }

    /// <summary>Puts the sign-in (social SDK and <see cref="LoginDemo"/>) on the panel and binds its buttons.</summary>
    public static LoginDemo AttachSignIn(SceneObject panel)
    {
        panel.AddComponent<SocialSdk>();
        var signIn = panel.AddComponent<LoginDemo>();
        Button(panel, "Tab 1/" + LoginButtonName).Clicked += signIn.WechatLogin;
        Button(panel, "Tab 1/" + OpenInBrowserButtonName).Clicked += signIn.OpenLoginPageInBrowser;
        Button(panel, "Tab 1/" + CopyLinkButtonName).Clicked += signIn.CopyLoginLink;
        Button(panel, "Tab 2/" + LogoutButtonName).Clicked += signIn.Logout;
        return signIn;
    }

    private static UiButton Button(SceneObject panel, string path) =>
        panel.Find(TabsPath + "/" + path)?.GetComponent<UiButton>() ?? throw new InvalidOperationException($"the login panel has no button {path}");
}
