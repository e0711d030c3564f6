/*
 * Runs SocialSdk over a scripted client that is answered from pool threads, and checks that the
 * handlers run on the thread that steps the host. Two requests go out, one is answered with data
 * and one ends in a cancel exception, and the host is stepped until both results are recorded.
 */
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Settings;
using ArStudio.Platform.Social;

namespace ArStudio.Platform.Tests.Social;

/// <summary>Results finish on pool threads but reach the handlers on the main thread, with the state they mean.</summary>
public sealed class SocialSdkTests
{
    /// <summary>
    /// Reads give defaults and writes are dropped, so the engine runs without a settings file.
    /// </summary>
    private sealed class NoStore : ISettingsStore
    {
        public int GetInt(string key) => 0;
        public float GetFloat(string key) => 0;
        public string GetString(string key) => "";
        public bool HasKey(string key) => false;
        public void SetInt(string key, int value) { }
        public void SetFloat(string key, float value) { }
        public void SetString(string key, string value) { }
    }

    [Fact]
    public async Task Results_arrive_on_the_main_thread_in_their_handlers_with_ids_and_states()
    {
        var engine = new AppEngine(AppFolders.Resolve(Path.GetTempPath()), new Log(null, LogLevel.Info, TextWriter.Null), new NoStore(),
            new MemoryCredentialStore(), hasGraphics: false);
        var host = new HeadlessHost(engine);
        var client = new ScriptedSocialClient();
        var sdk = new SceneObject(engine, "panel").AddComponent<SocialSdk>();
        sdk.UseClient(SocialPlatform.WeChat, client);
        var seen = new List<(string Handler, int Id, ResponseState State, int Thread)>();
        // Makes a handler tagged with a name, so the recorded list shows which of the five was
        // called.
        SocialResultHandler Record(string name) => (id, state, type, result) =>
        {
            Assert.Equal(SocialPlatform.WeChat, type);
            seen.Add((name, id, state, Environment.CurrentManagedThreadId));
        };
        sdk.RegisterHandlers(Record("auth"), Record("share"), Record("user"), Record("friends"), Record("follow"));
        Uri? page = null;
        sdk.LoginPageReady += (_, p) => page = p;

        var user = sdk.GetUserInfo(SocialPlatform.WeChat);
        var auth = sdk.Authorize(SocialPlatform.WeChat);
        await Task.Run(() => client.AnswerUserInfo(new() { ["nickname"] = "n" }));
        await Task.Run(() => client.Authorization.SetException(new SocialException("no", isCancel: true)));
        // Read after the awaits, as the test may have resumed on another thread; the one that
        // steps the host below is what counts.
        var mainThread = Environment.CurrentManagedThreadId;
        // The answers are posted from other threads: step on real time, as long as a loaded machine needs.
        Stepping.Until(host, () => seen.Count >= 2, seconds: 10);

        Assert.NotEqual(user, auth);
        // False sorts before true, so "user" comes first whatever order the answers arrived in.
        // The exact list also proves that the other three handlers stayed silent.
        Assert.Equal(
            [("user", user, ResponseState.Success, mainThread), ("auth", auth, ResponseState.Cancel, mainThread)],
            seen.OrderBy(s => s.Handler == "auth"));
        Assert.NotNull(page);
    }
}
