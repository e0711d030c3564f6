/*
 * Drives the login panel through a headless run of the app and checks what it shows, logs and
 * stores for each outcome of a sign-in. A scripted client takes the place of the real social
 * service: a test starts a request, steps frames until the panel reacts, then completes the
 * client's pending answer by hand. Nothing moves between frames, so each wait goes through the
 * rig's RunUntil, which steps the engine and fails the test after 20 seconds by default. The
 * client must be registered before the rig starts, because the first frame already asks for the
 * user info.
 */
using ArStudio.App.Account;
using ArStudio.App.Scenes;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Platform.Social;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Account;

/// <summary>How the login panel reacts to each kind of SDK result.</summary>
public sealed class LoginDemoTests : IAsyncLifetime
{
    private readonly string folder = Directory.CreateTempSubdirectory("arstudio-logindemo-").FullName;
    private readonly ScriptedSocialClient client = new();
    /// <summary>
    /// Set in InitializeAsync, which xUnit awaits before the test body; each test case gets its own
    /// instance, and so its own folder, client and rig.
    /// </summary>
    private SignInRig app = null!;

    public Task InitializeAsync()
    {
        // Starting is held back so that the scripted client is in place when the panel's first
        // frame sends its user-info request.
        app = new SignInRig(folder, start: false);
        app.Engine.Services.Register<ISocialClient>(client);
        app.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The rig goes first: its log file lies in this folder and has to be closed before the
        // folder can be deleted.
        await app.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The rows sit on both sides of the limit: ten characters come back whole, while the twelve of
    /// "o12345678901" lose their first two and leave "2345678901".
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("o12345", "o12345")]
    [InlineData("o123456789", "o123456789")]
    [InlineData("o12345678901", "2345678901")]
    [InlineData("abcdefghijklmnopqrSTUVWXYZ01", "STUVWXYZ01")]
    public void The_open_id_tail_is_the_last_ten_characters_or_the_whole_short_id(string openId, string shown) =>
        Assert.Equal(shown, LoginDemo.OpenIdTail(openId));

    [Fact]
    public void A_28_character_open_id_shows_its_characters_19_to_28_on_the_panel()
    {
        const string openId = "oAbCdEfGhIjKlMnOpQr012345678";
        // Answers the request the panel sent on its first frame, so no sign-in has to be started
        // here.
        client.AnswerUserInfo(new() { ["openid"] = openId, ["nickname"] = "n", ["headimgurl"] = "" });
        app.RunUntil(() => app.Text(LoginDemo.OpenIdTailName).Length > 0);
        Assert.Equal(28, openId.Length);
        Assert.Equal("r012345678", app.Text(LoginDemo.OpenIdTailName));
    }

    [Fact]
    public void The_open_id_tail_is_labelled_on_the_account_panel()
    {
        client.AnswerUserInfo(new() { ["openid"] = "oAbCdEfGhIjKlMnOpQr012345678", ["nickname"] = "n", ["headimgurl"] = "" });
        app.RunUntil(() => app.Text(LoginDemo.OpenIdTailName).Length > 0);
        var label = app.Tab2.FindChild(LoginPanel.IdLabelName);
        Assert.NotNull(label);
        // True only when the label and all its parents are active, so this also proves that the
        // account tab is open.
        Assert.True(label!.ActiveInHierarchy);
        Assert.Equal(Texts.AccountId.English, label.GetComponent<UiText>()!.Text);
    }

    public enum Browser { Opens, Fails, FailsLater, Missing }

    [Theory]
    [InlineData(Browser.Opens)]
    [InlineData(Browser.Fails)]
    [InlineData(Browser.FailsLater)]
    [InlineData(Browser.Missing)]
    public void While_a_sign_in_waits_the_panel_says_what_to_do_shows_the_link_and_says_when_no_browser_opened(Browser browser)
    {
        // The complaint expected once the browser has been asked for; null means the status line
        // must stay hidden.
        string? complaint = browser switch
        {
            Browser.Opens => null,
            Browser.Missing => Texts.NoBrowser.English,
            _ => Texts.BrowserFailed.English,
        };
        // FailsLater reports success at first, like Opens, and only fails afterwards through
        // FailLater.
        var opener = new FakeUrlOpener(opens: browser is Browser.Opens or Browser.FailsLater);
        // The panel has already had its first frame, so the test relies on the opener being looked
        // up later than that. For Missing, none is registered at all.
        if (browser != Browser.Missing) app.Engine.Services.Register<IUrlOpener>(opener);
        bool Shown(string path) => app.Panel.Find(path)!.ActiveInHierarchy;
        Assert.False(Shown(LoginDemo.StepsPath));

        app.Login.WechatLogin();
        app.RunUntil(() => app.Login.LoginPage is not null);
        Assert.True(Shown(LoginDemo.StepsPath));
        Assert.Equal(Texts.SignInSteps.English, app.Text(LoginDemo.StepsPath));
        Assert.True(Shown(LoginDemo.LinkPath));
        Assert.Equal(app.Login.LoginPage!.ToString(), app.Text(LoginDemo.LinkPath));
        Assert.False(Shown(LoginDemo.HintPath));
        Assert.False(Shown(LoginDemo.BrowserStatusPath));

        app.Login.OpenLoginPageInBrowser();
        if (browser == Browser.FailsLater)
        {
            Assert.False(Shown(LoginDemo.BrowserStatusPath));
            opener.FailLater("xdg-open ended with exit code 3");
            // One frame must be enough to bring the late failure to the panel.
            app.Host.Step();
        }
        // The opener records the address even when it fails, so only Missing leaves the list
        // empty.
        Assert.Equal(browser == Browser.Missing ? [] : [app.Login.LoginPage!.ToString()], opener.Opened);
        Assert.Equal(complaint is not null, Shown(LoginDemo.BrowserStatusPath));
        if (complaint is not null) Assert.Equal(complaint, app.Text(LoginDemo.BrowserStatusPath));

        // Once the sign-in ends, the guidance goes with the code, and a denied sign-in says so.
        client.Authorization.SetException(new SocialException("denied", isCancel: true));
        app.RunUntil(() => app.Login.LoginPage is null);
        Assert.False(Shown(LoginDemo.StepsPath) || Shown(LoginDemo.LinkPath));
        Assert.True(Shown(LoginDemo.HintPath));
        Assert.True(Shown(LoginDemo.BrowserStatusPath));
        Assert.Equal(Texts.SignInCancelled.English, app.Text(LoginDemo.BrowserStatusPath));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Copy_link_shows_only_where_there_is_a_clipboard_and_puts_the_login_page_on_it(bool hasClipboard)
    {
        // Without registration the panel cannot reach this object, so its text must stay null.
        var clipboard = new FakeClipboard();
        if (hasClipboard) app.Engine.Services.Register<IClipboard>(clipboard);
        app.Login.WechatLogin();
        app.RunUntil(() => app.Login.LoginPage is not null);
        Assert.Equal(hasClipboard, app.Panel.Find(LoginDemo.CopyLinkPath)!.ActiveInHierarchy);

        // Called even where the button is hidden: without a clipboard it must neither throw nor
        // show a status message.
        app.Login.CopyLoginLink();
        Assert.Equal(hasClipboard ? app.Login.LoginPage!.ToString() : null, clipboard.Text);
        Assert.Equal(hasClipboard, app.Panel.Find(LoginDemo.BrowserStatusPath)!.ActiveInHierarchy);
        if (hasClipboard) Assert.Equal(Texts.LinkCopied.English, app.Text(LoginDemo.BrowserStatusPath));
    }

    [Fact]
    public void Authorization_success_signs_in_at_once_slides_the_panel_out_and_asks_for_the_user_info()
    {
        // The start's user-info request stays unanswered: only the authorization can sign in here.
        Assert.Equal(1, client.UserInfoRequests);
        app.Login.WechatLogin();
        app.RunUntil(() => app.Login.LoginPage is not null);
        client.Authorization.SetResult(new() { ["openid"] = "o1" });
        app.RunUntil(() => app.Logedin == 1);
        Assert.Equal("Fade-out", app.PanelState);
        // One request from the panel's start and one sent by the successful authorization.
        Assert.Equal(2, client.UserInfoRequests);
        Assert.True(app.Tab1.ActiveSelf);
        Assert.True(app.Logged("authorize success !Platform :WeChatresult:{\"openid\":\"o1...\"}"));
    }

    /// <summary>
    /// Each error is paired with the start of the log line it must produce. Only the isCancel flag
    /// makes a cancellation; other exceptions are logged with their type name and message.
    /// </summary>
    public static TheoryData<Exception, string> Failures => new()
    {
        { new SocialException("denied", isCancel: true), "cancel !" },
        { new SocialException("WeChat refused the sign-in (40029: invalid code)"), "fail! throwable stack = SocialException; error msg = WeChat refused the sign-in (40029: invalid code)" },
        { new HttpRequestException("Connection refused"), "fail! throwable stack = HttpRequestException; error msg = Connection refused" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_cancelled_authorization_is_logged_and_changes_nothing(Exception error, string line)
    {
        app.Login.WechatLogin();
        app.RunUntil(() => app.Login.LoginPage is not null);
        client.Authorization.SetException(error);
        app.RunUntil(() => app.Logged(line));
        Assert.Equal(0, app.Logedin);
        // The state the rig left when it opened the panel, so the panel has not slid out.
        Assert.Equal("Fade-in", app.PanelState);
        Assert.True(app.Tab1.ActiveSelf);
        Assert.False(app.Tab2.ActiveSelf);
    }

    [Fact]
    public void A_request_that_stops_without_the_person_cancelling_is_logged_as_a_failure()
    {
        app.Login.WechatLogin();
        app.RunUntil(() => app.Login.LoginPage is not null);
        // Ends the request as cancelled without a SocialException carrying isCancel, so it must
        // not pass for the person's own choice.
        client.Authorization.SetCanceled();
        app.RunUntil(() => app.Logged("fail! throwable stack = OperationCanceledException; error msg = the request stopped before it finished"));
        Assert.False(app.Logged("cancel !"));
        Assert.Equal(0, app.Logedin);
    }

    /// <summary>
    /// The two identifiers begin differently, so their shortened forms, "oAbC..." and "uZyX...",
    /// can be told apart in the log.
    /// </summary>
    private const string OpenId = "oAbCdEfGhIjKlMnOpQr012345678";
    private const string UnionId = "uZyXwVuTsRqPoNmLkJiHgFe87654";

    /// <summary>
    /// The picture addresses contain the open id and cannot be downloaded, one for each of two
    /// schemes, so the failure message is tested for leaks as well. The friends row hides its
    /// identifiers in a dictionary inside a list, which shortening only the top level would miss.
    /// </summary>
    public static TheoryData<string, Dictionary<string, object?>> IdentifyingResults => new()
    {
        { "authorize", new() { ["openid"] = OpenId, ["unionid"] = UnionId, ["access_token"] = "ACCESS-9f8e7d", ["refresh_token"] = "REFRESH-1a2b3c", ["expires_in"] = 7200L } },
        { "user info", new() { ["openid"] = OpenId, ["unionid"] = UnionId, ["nickname"] = "n", ["headimgurl"] = $"http://127.0.0.1:1/dev/headimg/{OpenId}.png" } },
        { "user info", new() { ["openid"] = OpenId, ["unionid"] = UnionId, ["nickname"] = "n", ["headimgurl"] = $"ftp://127.0.0.1/{OpenId}.png" } },
        { "friends", new() { ["friends"] = new List<object?> { new Dictionary<string, object?> { ["openid"] = OpenId, ["unionid"] = UnionId, ["token"] = "ACCESS-9f8e7d" } } } },
    };

    [Theory]
    [MemberData(nameof(IdentifyingResults))]
    public void A_logged_result_table_holds_no_whole_identifier_and_no_token(string handler, Dictionary<string, object?> result)
    {
        // The cast on the last arm gives the switch its delegate type, to which the other methods
        // convert.
        var handle = handler switch
        {
            "authorize" => app.Login.OnAuthResultHandler,
            "user info" => app.Login.OnGetUserInfoResultHandler,
            _ => (SocialResultHandler)app.Login.OnGetFriendsResultHandler,
        };
        handle(1, ResponseState.Success, SocialPlatform.WeChat, result);
        // The picture download's failure is logged too.
        if (handler == "user info")
            app.RunUntil(() => app.Warnings("profile picture download failed") == 1);
        List<string> lines;
        // Log lines can arrive from other threads, and the rig adds them under this same lock; the
        // copy can then be searched without holding it.
        lock (app.Lines)
            lines = app.Lines.Select(l => l.Text).ToList();

        // Single also fails when the result was logged twice or not at all.
        var table = lines.Single(t => t.Contains("result :") || t.Contains("result:"));
        Assert.Contains("oAbC...", table);
        Assert.Contains("uZyX...", table);
        // Searches the whole log, not just the table. The slice OpenId[4..14] is "dEfGhIjKlM", the
        // ten characters after the visible four, so a longer but still incomplete identifier is
        // caught too.
        foreach (var secret in new[] { OpenId, UnionId, "ACCESS-9f8e7d", "REFRESH-1a2b3c", OpenId[4..14] })
            Assert.DoesNotContain(lines, line => line.Contains(secret));
    }

    [Fact]
    public void Every_user_info_success_rebuilds_the_display_and_starts_its_own_exchange()
    {
        client.AnswerUserInfo(new() { ["openid"] = "o1", ["nickname"] = "first", ["headimgurl"] = "" });
        app.RunUntil(() => app.Text(LoginDemo.NicknamePath) == "first");
        // The first answer used up the start's request, so a new one has to be pending before the
        // second answer.
        app.Login.ssdk!.GetUserInfo(SocialPlatform.WeChat);
        client.AnswerUserInfo(new() { ["openid"] = "o1", ["nickname"] = "second", ["headimgurl"] = "" });
        app.RunUntil(() => app.Text(LoginDemo.NicknamePath) == "second");
        // Both exchanges reach the development backend, which refuses the scripted access token.
        app.RunUntil(() => app.Warnings("backend login refused") == 2);
        // The refused backend logins leave the person signed in.
        Assert.Equal(1, app.Logedin);
        Assert.True(app.Tab2.ActiveSelf);
        // An empty picture address counts as a failed download, once for each answer.
        Assert.Equal(2, app.Warnings("profile picture download failed"));
    }
}
