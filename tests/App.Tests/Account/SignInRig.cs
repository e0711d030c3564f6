using ArStudio.App.Account;
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Hosting;
using ArStudio.Platform.Rendering;
using ArStudio.Platform.Settings;
using ArStudio.Platform.Social;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Account;

/// <summary>
/// One run of the app, headless, with the login panel's objects and its <see cref="LoginDemo"/> and <see cref="SocialSdk"/>,
/// on a private folder that outlives the run, so a second rig on the same folder is a restart.
/// </summary>
public sealed class SignInRig : IAsyncDisposable
{
    private const string SceneName = "LoginPanelScene";

    public AppFolders Folders { get; }
    public Log Log { get; }
    public List<(LogLevel Level, string Text)> Lines { get; } = new();
    public AppEngine Engine { get; }
    public HeadlessHost Host { get; }
    public SignInEndpoints Endpoints { get; }
    public LoginDemo Login { get; private set; } = null!;
    public SceneObject Tab1 { get; private set; } = null!;
    public SceneObject Tab2 { get; private set; } = null!;

    /// <param name="settings">Plain settings to write before the services read them.</param>
    public SignInRig(string folder, IReadOnlyDictionary<string, string>? settings = null, bool start = true)
    {
        Folders = AppFolders.Resolve(folder);
        Log = new Log(Path.Combine(Folders.Logs, "arstudio.log"), LogLevel.Info, TextWriter.Null);
        Log.AddListener((level, text) => { lock (Lines) Lines.Add((level, text)); });
        var store = new JsonFileSettingsStore(Folders.SettingsFile, Log);
        foreach (var (key, value) in settings ?? new Dictionary<string, string>())
            store.SetString(key, value);
        // The file store, never the desktop keyring: runs must not share credentials with each other or the real app.
        Engine = new AppEngine(Folders, Log, store, new EncryptedFileCredentialStore(Folders.CredentialsFile, Folders.KeyFolder, Log), hasGraphics: false);
        SignInServices.Register(Engine);
        Endpoints = Engine.Services.Get<SignInEndpoints>();
        Engine.Scenes.Register(SceneName, BuildPanel);
        Host = new HeadlessHost(Engine);
        if (start)
            Start();
    }

    /// <summary>Loads the panel, runs its first frame (the login panel starts and asks for the user info) and opens it.</summary>
    public void Start()
    {
        Engine.Scenes.LoadNow(SceneName);
        Host.Step();
        Panel.GetComponent<UiPanelAnimator>()!.Play(UiPanelAnimator.FadeIn);
    }

    public int Logedin => Engine.Settings.GetInt(SettingsKeys.Logedin);
    public string Token => Engine.Credentials.Get(SettingsKeys.Token);

    public int Warnings(string start)
    {
        lock (Lines)
            return Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    public bool Logged(string start)
    {
        lock (Lines)
            return Lines.Any(l => l.Text.StartsWith(start, StringComparison.Ordinal));
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds, giving background work wall-clock time.</summary>
    public void RunUntil(Func<bool> condition, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the app did not get there in time");
            Host.Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs frames while <paramref name="work"/> runs (the browser, say), and returns its result.</summary>
    public T RunWhile<T>(Task<T> work, double seconds = 20)
    {
        RunUntil(() => work.IsCompleted, seconds);
        return work.GetAwaiter().GetResult();
    }

    /// <summary>The app's login panel with its sign-in, on a canvas, shown as a person would open it.</summary>
    private void BuildPanel(AppEngine engine)
    {
        var canvas = new SceneObject(engine, "UICanvas");
        canvas.AddComponent(new Canvas());
        Panel = LoginPanel.Build(canvas);
        Login = LoginPanel.AttachSignIn(Panel);
        Tab1 = Panel.Find(LoginDemo.Tab1Path)!;
        Tab2 = Panel.Find(LoginDemo.Tab2Path)!;
    }

    public SceneObject Panel { get; private set; } = null!;

    /// <summary>The text of a label below the panel (found by path, or by name anywhere).</summary>
    public string Text(string path) =>
        (Panel.Find(path) ?? Engine.Scenes.FindIncludingInactive(path))!.GetComponent<UiText>()!.Text;

    public Sprite? Picture => Panel.Find(LoginDemo.PicturePath)!.GetComponent<UiImage>()!.Sprite;
    public Sprite? QrCode => Panel.Find(LoginDemo.LoginQrPath)!.GetComponent<UiImage>()!.Sprite;
    public string PanelState => Panel.GetComponent<UiPanelAnimator>()!.CurrentState;

    public async ValueTask DisposeAsync()
    {
        (Engine.Services.Get<ISocialClient>() as IDisposable)?.Dispose();
        await Endpoints.DisposeAsync();
        Log.Dispose();
    }
}
