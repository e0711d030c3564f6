/*
 * Lets a test decide when, and with what, a login or user-info call completes. Each call returns
 * the task of a new TaskCompletionSource: the test completes Authorization itself, while user-info
 * requests queue until AnswerUserInfo completes them in call order. The cancellation tokens are
 * not observed, so a call stays pending until the test answers it.
 */
using ArStudio.Platform.Social;

namespace ArStudio.TestSupport;

/// <summary>A social client whose answers the test hands out one at a time.</summary>
public sealed class ScriptedSocialClient : ISocialClient
{
    public TaskCompletionSource<Dictionary<string, object?>> Authorization { get; private set; } = New();
    private readonly Queue<TaskCompletionSource<Dictionary<string, object?>>> userInfoRequests = new();

    public int UserInfoRequests { get; private set; }

    /// <summary>Answers the oldest user-info request still waiting.</summary>
    public void AnswerUserInfo(Dictionary<string, object?> info)
    {
        // With no request waiting, Dequeue throws InvalidOperationException.
        lock (userInfoRequests)
            userInfoRequests.Dequeue().SetResult(info);
    }

    public event Action<Uri>? LoginPageReady;
    public bool IsAuthorized => false;

    public Task<Dictionary<string, object?>> AuthorizeAsync(CancellationToken cancel)
    {
        // Replaced before the event is raised, so a handler may complete it at once. A source read
        // before this call no longer affects the returned task.
        Authorization = New();
        LoginPageReady?.Invoke(new Uri("http://127.0.0.1:1/connect/qrconnect"));
        return Authorization.Task;
    }

    public Task<Dictionary<string, object?>> GetUserInfoAsync(CancellationToken cancel)
    {
        var request = New();
        lock (userInfoRequests)
        {
            UserInfoRequests++;
            userInfoRequests.Enqueue(request);
        }
        return request.Task;
    }

    public Dictionary<string, object?> GetAuthInfo() => new() { ["token"] = "AT" };

    /// <summary>
    /// Without this option SetResult could run the awaiting code inline, in AnswerUserInfo's case
    /// while the lock is held.
    /// </summary>
    private static TaskCompletionSource<Dictionary<string, object?>> New() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
