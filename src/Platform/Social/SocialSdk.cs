using ArStudio.Platform.Engine;

namespace ArStudio.Platform.Social;

/// <summary>
/// The social sign-in SDK as a component: requests go to the platform's client, and every result comes back on
/// the main thread through the registered handlers, with a request id, the response state and the platform.
/// </summary>
public sealed class SocialSdk : Behaviour
{
    private readonly Dictionary<SocialPlatform, ISocialClient> clients = new();
    private readonly CancellationTokenSource lifetime = new();
    private readonly Dictionary<SocialAction, SocialResultHandler> handlers = new();
    // One relay per platform, so the same delegate can be removed again.
    private readonly Dictionary<SocialPlatform, Action<Uri>> loginPageRelays = new();
    private int lastRequestId;

    /// <summary>Raised on the main thread with the login page of a running authorization, for the panel to show.</summary>
    public event Action<SocialPlatform, Uri>? LoginPageReady;

    /// <summary>Uses <paramref name="client"/> for <paramref name="platform"/>; without one, the registered
    /// <see cref="ISocialClient"/> service serves WeChat.</summary>
    public void UseClient(SocialPlatform platform, ISocialClient client)
    {
        if (clients.TryGetValue(platform, out var old))
            old.LoginPageReady -= OnLoginPage(platform);
        clients[platform] = client;
        client.LoginPageReady += OnLoginPage(platform);
    }

    /// <summary>Registers the five result handlers: authorization, share, user info, friend list, follow friend.</summary>
    public void RegisterHandlers(SocialResultHandler authorization, SocialResultHandler share, SocialResultHandler userInfo,
        SocialResultHandler friendList, SocialResultHandler followFriend)
    {
        handlers[SocialAction.Authorize] = authorization;
        handlers[SocialAction.Share] = share;
        handlers[SocialAction.UserInfo] = userInfo;
        handlers[SocialAction.FriendList] = friendList;
        handlers[SocialAction.FollowFriend] = followFriend;
    }

    /// <summary>Whether the platform's client holds an authorization.</summary>
    public bool IsAuthorized(SocialPlatform platform) => Client(platform)?.IsAuthorized ?? false;

    /// <summary>Starts an authorization; its result goes to the authorization handler.</summary>
    public int Authorize(SocialPlatform platform) => Run(platform, SocialAction.Authorize, c => c.AuthorizeAsync(lifetime.Token));

    /// <summary>Requests the authorized person's user info; its result goes to the user-info handler.</summary>
    public int GetUserInfo(SocialPlatform platform) => Run(platform, SocialAction.UserInfo, c => c.GetUserInfoAsync(lifetime.Token));

    /// <summary>The platform's current authorization ("token" = access token); empty when there is none.</summary>
    public Dictionary<string, object?> GetAuthInfo(SocialPlatform platform) => Client(platform)?.GetAuthInfo() ?? new();

    /// <inheritdoc />
    protected override void Created()
    {
        if (!clients.ContainsKey(SocialPlatform.WeChat) && Engine.Services.TryGet<ISocialClient>() is { } service)
            UseClient(SocialPlatform.WeChat, service);
    }

    /// <inheritdoc />
    protected override void Destroyed()
    {
        lifetime.Cancel();
        foreach (var (platform, client) in clients)
            client.LoginPageReady -= OnLoginPage(platform);
    }

    private ISocialClient? Client(SocialPlatform platform) => clients.GetValueOrDefault(platform);

    private int Run(SocialPlatform platform, SocialAction action, Func<ISocialClient, Task<Dictionary<string, object?>>> request)
    {
        var id = ++lastRequestId;
        if (Client(platform) is not { } client)
        {
            Engine.Post(() => Deliver(action, id, ResponseState.Fail, platform, Failure("NotConfigured", $"no client for {platform}")));
            return id;
        }
        Task<Dictionary<string, object?>> running;
        try
        {
            running = request(client);
        }
        catch (Exception e)
        {
            running = Task.FromException<Dictionary<string, object?>>(e);
        }
        running.ContinueWith(done =>
        {
            var (state, result) = done switch
            {
                { IsCompletedSuccessfully: true } => (ResponseState.Success, done.Result),
                { Exception.InnerException: SocialException { IsCancel: true } cancel } => (ResponseState.Cancel, Failure(nameof(SocialException), cancel.Message)),
                { Exception.InnerException: { } error } => (ResponseState.Fail, Failure(error.GetType().Name, error.Message)),
                // Only the SDK's own shutdown cancels a request; any other stop (a client's timeout) is a failure.
                _ when lifetime.IsCancellationRequested => (ResponseState.Cancel, Failure("Cancelled", "the request was cancelled")),
                _ => (ResponseState.Fail, Failure(nameof(OperationCanceledException), "the request stopped before it finished")),
            };
            Engine.Post(() => Deliver(action, id, state, platform, result));
        }, TaskScheduler.Default);
        return id;
    }

    private void Deliver(SocialAction action, int id, ResponseState state, SocialPlatform platform, Dictionary<string, object?> result)
    {
        if (!lifetime.IsCancellationRequested && handlers.TryGetValue(action, out var handler))
            handler(id, state, platform, result);
    }

    private enum SocialAction { Authorize, Share, UserInfo, FriendList, FollowFriend }

    private static Dictionary<string, object?> Failure(string stack, string msg) => new() { ["stack"] = stack, ["msg"] = msg };

    private Action<Uri> OnLoginPage(SocialPlatform platform)
    {
        if (!loginPageRelays.TryGetValue(platform, out var relay))
            loginPageRelays[platform] = relay = page => Engine.Post(() =>
            {
                if (!lifetime.IsCancellationRequested)
                    LoginPageReady?.Invoke(platform, page);
            });
        return relay;
    }
}
