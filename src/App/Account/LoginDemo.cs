using ArStudio.App.Shell;
using ArStudio.App.Ui;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Host;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Social;
using ArStudio.Platform.Ui;
using QRCoder;

namespace ArStudio.App.Account;

/// <summary>
/// Signs the user in with WeChat through the social SDK on the login panel, shows the signed-in person (nickname,
/// profile picture, the tail of the open id) and exchanges the WeChat identity for the backend's session token.
/// </summary>
public sealed class LoginDemo : Behaviour
{
    /// <summary>The login panel, found by name in the scene.</summary>
    public const string LoginTabName = "TheLoginTab";
    public const string Tab1Path = "Main Content/Content Mask/Content/Tabs/Tab 1";
    public const string Tab2Path = "Main Content/Content Mask/Content/Tabs/Tab 2";
    public const string PicturePath = Tab2Path + "/logedin";
    public const string NicknamePath = PicturePath + "/username";
    public const string OpenIdTailName = "Instructionsid";
    public const string HintPath = Tab1Path + "/Hint";
    public const string LoginQrPath = Tab1Path + "/Login QR";
    public const string OpenInBrowserPath = Tab1Path + "/Open in browser";
    public const string StepsPath = Tab1Path + "/Login Steps";
    public const string LinkPath = Tab1Path + "/Login Link";
    public const string BrowserStatusPath = Tab1Path + "/Browser Status";
    public const string CopyLinkPath = Tab1Path + "/Copy link";


    /// <summary>Longest profile picture downloaded.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;

    private static readonly HttpClient PictureHttp = new() { Timeout = TimeSpan.FromSeconds(15), MaxResponseContentBufferSize = MaxPictureBytes };

    public SocialSdk? ssdk;
    public Dictionary<string, object?>? authInfo;
    /// <summary>Seconds the backend login may take before it counts as failed.</summary>
    public float backendTimeout = 15f;

    // The sprites this panel made (and so releases); the placeholder belongs to the scene.
    private Sprite? qrCode, picture;

    /// <summary>The login page of the running authorization, for the QR code and the browser; null when none runs.</summary>
    public Uri? LoginPage { get; private set; }

    protected override void Start()
    {
        ssdk = GetComponent<SocialSdk>();
        if (ssdk is null)
        {
            Log.Error("LoginDemo needs a SocialSdk on the same object; sign-in is off");
            return;
        }
        ssdk.RegisterHandlers(OnAuthResultHandler, OnShareResultHandler, OnGetUserInfoResultHandler, OnGetFriendsResultHandler, OnFollowFriendResultHandler);
        ssdk.LoginPageReady += (_, page) => ShowLoginPage(page);
        Log.Info($"WeChat is authorized: {ssdk.IsAuthorized(SocialPlatform.WeChat)}");
        // With an earlier authorization this signs the user in again without a tap.
        ssdk.GetUserInfo(SocialPlatform.WeChat);
    }

    // The URL handler tells from its own thread that no browser took the page.
    private volatile bool _browserFailedLater;

    protected override void Frame()
    {
        if (!_browserFailedLater) return;
        _browserFailedLater = false;
        if (LoginPage is not null) ShowStatus(Engine.Say(Texts.BrowserFailed));
    }

    /// <summary>The WeChat login button: asks the SDK to authorize.</summary>
    public void WechatLogin() => ssdk?.Authorize(SocialPlatform.WeChat);

    /// <summary>The "Open in browser" button: opens the waiting login page in the system browser.</summary>
    public void OpenLoginPageInBrowser()
    {
        if (LoginPage is null)
            return;
        string? problem = null;
        if (Engine.Services.TryGet<IUrlOpener>() is { } opener)
        {
            if (!opener.Open(LoginPage.ToString(), _ => _browserFailedLater = true)) problem = Engine.Say(Texts.BrowserFailed);
        }
        else
        {
            Log.Warning("no browser opener is available; open the login page from its QR code");
            problem = Engine.Say(Texts.NoBrowser);
        }
        ShowStatus(problem);
    }

    /// <summary>The "Copy link" button (shown only where there is a clipboard): puts the waiting login page on it.</summary>
    public void CopyLoginLink()
    {
        if (LoginPage is null || Engine.Services.TryGet<IClipboard>() is not { } clipboard)
            return;
        clipboard.SetText(LoginPage.ToString());
        ShowStatus(Engine.Say(Texts.LinkCopied));
    }

    private void ShowStatus(string? text)
    {
        SetText(Owner.Find(BrowserStatusPath), text ?? "");
        Owner.Find(BrowserStatusPath)?.SetActive(text is not null);
    }

    // The WeChat authorization itself is kept, so the next start signs in again.
    /// <summary>The logout button: shows the signed-out view and forgets the session.</summary>
    public void Logout()
    {
        Owner.Find(Tab1Path)?.SetActive(true);
        Owner.Find(Tab2Path)?.SetActive(false);
        Engine.Settings.SetInt(SettingsKeys.Logedin, 0);
        Engine.Credentials.Set(SettingsKeys.Token, "");
    }

    /// <summary>Authorization result: success signs in at once, asks for the user info and slides the panel out.</summary>
    public void OnAuthResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result)
    {
        ShowLoginPage(null);
        if (state != ResponseState.Success)
        {
            LogFailure(state, result);
            ShowStatus(state == ResponseState.Cancel ? Engine.Say(Texts.SignInCancelled) : Engine.Say(Texts.SignInFailed));
            return;
        }
        Engine.Settings.SetInt(SettingsKeys.Logedin, 1);
        ssdk?.GetUserInfo(SocialPlatform.WeChat);
        // Logged tables carry shortened identifiers and no tokens.
        Log.Info(result is { Count: > 0 }
            ? $"authorize success !Platform :{type}result:{Logged(result)}"
            : $"authorize success (result.count==0)!Platform :{type}result:{Logged(result)}");
        PlayPanel("Fade-out");
    }

    /// <summary>User-info result: success shows the signed-in view and signs in.</summary>
    public void OnGetUserInfoResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result)
    {
        if (state != ResponseState.Success)
        {
            LogFailure(state, result);
            return;
        }
        Log.Info("get user info result :" + Logged(result));
        setLogedinUI((int)type, result ?? new());
        Engine.Settings.SetInt(SettingsKeys.Logedin, 1);
    }

    /// <summary>Share, friend-list and follow results are only logged.</summary>
    public void OnShareResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result) =>
        LogOnly(state, result, "share successfully - share result :" + Logged(result));

    public void OnGetFriendsResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result) =>
        LogOnly(state, result, "get friend list result :" + Logged(result));

    public void OnFollowFriendResultHandler(int reqID, ResponseState state, SocialPlatform type, Dictionary<string, object?>? result) =>
        LogOnly(state, result, "Follow friend successfully !");

    /// <summary>Shows the signed-in person and starts the backend exchange for them.</summary>
    public void setLogedinUI(int type, Dictionary<string, object?> userInfo)
    {
        authInfo = ssdk?.GetAuthInfo(SocialPlatform.WeChat) ?? new();
        var identity = new Dictionary<string, object?>();
        void Copy(string to, Dictionary<string, object?> from, string key)
        {
            if (from.TryGetValue(key, out var value))
                identity[to] = value;
        }
        Copy("avatarUrl", userInfo, "headimgurl");
        Copy("nickName", userInfo, "nickname");
        Copy("gender", userInfo, "sex");
        Copy("token", authInfo, "token");
        Copy("openid", userInfo, "openid");
        StartRoutine(UpdateLogin(identity), nameof(UpdateLogin));

        Owner.Find(Tab1Path)?.SetActive(false);
        Owner.Find(Tab2Path)?.SetActive(true);
        StartRoutine(DownloadImage(userInfo.GetValueOrDefault("headimgurl") as string ?? ""), nameof(DownloadImage));
        SetText(Owner.Find(NicknamePath), userInfo.GetValueOrDefault("nickname") as string ?? "");
        SetText(FindInActiveObjectByName(OpenIdTailName), OpenIdTail(userInfo.GetValueOrDefault("openid") as string ?? ""));
    }

    /// <summary>The last ten characters of an open id; a shorter id whole.</summary>
    public static string OpenIdTail(string openId) => openId.Length <= 10 ? openId : openId[^10..];

    /// <summary>Downloads the profile picture onto "logedin"; a failure keeps the placeholder.</summary>
    // A picture smaller or larger than the placeholder is shown whole, scaled to the placeholder's rectangle.
    public IEnumerator<RoutineStep?> DownloadImage(string MediaUrl)
    {
        var download = DownloadPictureAsync(MediaUrl);
        yield return RoutineStep.ForTask(download);
        if (!download.IsCompletedSuccessfully)
        {
            Log.Warning("profile picture download failed: " + download.Exception?.InnerException?.Message);
            yield break;
        }
        if (Owner.Find(PicturePath)?.GetComponent<UiImage>() is not { } image)
            yield break;
        try
        {
            var downloaded = SpriteDecoder.Decode("headimg", download.Result, Engine.HasGraphics);
            Unload(picture);
            image.Sprite = picture = downloaded;
        }
        catch (InvalidDataException e)
        {
            Log.Warning("profile picture download failed: " + e.Message);
        }
    }

    /// <summary>Exchanges the WeChat identity for the backend's session token, stored under "token".</summary>
    public IEnumerator<RoutineStep?> UpdateLogin(Dictionary<string, object?> authInfo)
    {
        var jsonData = TableJson.Encode(BackendSession.Body(authInfo));
        var endpoints = Engine.Services.TryGet<SignInEndpoints>();
        var www = endpoints is null
            ? Task.FromException<string>(new InvalidOperationException("no backend is configured"))
            : BackendSession.PostAsync(endpoints.BackendAsync(), jsonData, TimeSpan.FromSeconds(backendTimeout));
        yield return RoutineStep.ForTask(www);

        if (!www.IsCompletedSuccessfully)
        {
            Log.Warning("backend login failed: " + www.Exception?.InnerException?.Message);
            yield break;
        }
        var answer = AuthReturn.Parse(www.Result);
        if (answer is null)
            Log.Warning("backend login failed: the answer is not a JSON login result");
        else if (answer.errno != 0)
            // A refusal that still carries a token is not a session.
            Log.Warning($"backend login refused: errno {answer.errno}, {answer.errmsg}");
        else if (string.IsNullOrEmpty(answer.data?.token))
            Log.Warning("backend login failed: the answer carries no token");
        else
            Engine.Credentials.Set(SettingsKeys.Token, answer.data.token);
    }

    /// <summary>The first scene object, active or not, with exactly this name; null when there is none.</summary>
    public SceneObject? FindInActiveObjectByName(string name) => Engine.Scenes.FindIncludingInactive(name);

    private static async Task<byte[]> DownloadPictureAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            // Not the address itself: it is logged, and a provider may put the open id in it.
            throw new ArgumentException("the profile picture address is not an http(s) URL");
        using var response = await PictureHttp.GetAsync(uri);
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsByteArrayAsync();
    }

    protected override void Destroyed()
    {
        Unload(qrCode);
        Unload(picture);
    }

    private static void Unload(Sprite? made) => made?.Unload();

    // While a sign-in waits, the QR code of its login page and "Open in browser" take the hint's place.
    private void ShowLoginPage(Uri? page)
    {
        LoginPage = page;
        var qr = Owner.Find(LoginQrPath);
        Unload(qrCode);
        qrCode = page is null
            ? null
            : SpriteDecoder.Decode("login-qr", PngByteQRCodeHelper.GetQRCode(page.ToString(), QRCodeGenerator.ECCLevel.M, 6), Engine.HasGraphics);
        if (qr?.GetComponent<UiImage>() is { } image)
            image.Sprite = qrCode;
        qr?.SetActive(page is not null);
        SetText(Owner.Find(LinkPath), page?.ToString() ?? "");
        foreach (var path in new[] { OpenInBrowserPath, StepsPath, LinkPath })
            Owner.Find(path)?.SetActive(page is not null);
        Owner.Find(CopyLinkPath)?.SetActive(page is not null && Engine.Services.TryGet<IClipboard>() is not null);
        // A new wait starts with no old complaint.
        Owner.Find(BrowserStatusPath)?.SetActive(false);
        Owner.Find(HintPath)?.SetActive(page is null);
    }

    private static string Logged(Dictionary<string, object?>? result) => TableJson.Encode(LogRedaction.Table(result));

    private void PlayPanel(string state) => Engine.Scenes.Find(LoginTabName)?.GetComponent<UiPanelAnimator>()?.Play(state);

    private static void SetText(SceneObject? target, string text)
    {
        if (target?.GetComponent<UiText>() is { } label)
            label.Text = text;
    }

    private void LogOnly(ResponseState state, Dictionary<string, object?>? result, string success)
    {
        if (state == ResponseState.Success)
            Log.Info(success);
        else
            LogFailure(state, result);
    }

    private void LogFailure(ResponseState state, Dictionary<string, object?>? result)
    {
        if (state == ResponseState.Cancel)
            Log.Info("cancel !");
        else if (state == ResponseState.Fail)
            Log.Warning($"fail! throwable stack = {result?.GetValueOrDefault("stack")}; error msg = {result?.GetValueOrDefault("msg")}");
    }
}
