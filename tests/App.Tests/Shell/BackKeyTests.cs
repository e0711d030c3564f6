/*
 * Presses Escape once in each of a table of situations and checks where the app ends up. A case
 * starts the harness in its scene, arranges what is open, sends the key through the host's input
 * and then waits for the expected scene. Its own predicate finally reads panel or drop-down state,
 * and the quit flag must still be off. The small lookup helpers search again on each call, so a
 * predicate sees the objects that exist after the key, not those from before a scene change.
 */
using ArStudio.App.Scenes;
using ArStudio.App.Shell;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Ui;

namespace ArStudio.App.Tests.Shell;

/// <summary>Escape goes back one step (what is open first, then one screen) and never quits.</summary>
[Collection("session state")]
public class BackKeyTests
{
    public sealed record Case(string Name, string Scene, bool FirstRunDone, Action<AppHarness> Arrange, string SceneAfter, Func<AppHarness, bool> Holds)
    {
        /// <summary>
        /// xUnit shows a case by its text; the record's generated one would print each property,
        /// delegates included.
        /// </summary>
        public override string ToString() => Name;
    }

    private static UiPanelAnimator Catalog(AppHarness f) => f.Object("Catalog Panel").GetComponent<UiPanelAnimator>()!;
    private static UiPanelAnimator Login(AppHarness f) => f.Object(LoginPanel.Name).GetComponent<UiPanelAnimator>()!;
    private static UiDropdown ModelList(AppHarness f) => f.Object("DlibShapePredictorName Dropdown").GetComponent<UiDropdown>()!;

    public static TheoryData<Case> Cases => new()
    {
        new("menu, nothing open: nothing happens", SceneNames.Menu, true, _ => { }, SceneNames.Menu, f => Catalog(f).CurrentState == UiPanelAnimator.FadeIn),
        new("menu, folded: the panel opens", SceneNames.Menu, true, f => Catalog(f).Play(UiPanelAnimator.FadeOut), SceneNames.Menu,
            f => Catalog(f).CurrentState == UiPanelAnimator.FadeIn),
        new("account panel open: it closes", SceneNames.Menu, true, f => Login(f).Play(UiPanelAnimator.FadeIn), SceneNames.Menu,
            f => Login(f).CurrentState == UiPanelAnimator.FadeOut && Catalog(f).CurrentState == UiPanelAnimator.FadeIn),
        new("first-run panel: it is dismissed", SceneNames.Menu, false, _ => { }, SceneNames.Menu,
            f => f.Engine.Scenes.FindIncludingInactive("First Run") is null),
        new("open drop-down: it closes, the scene stays", SceneNames.LandmarkSamples, true, f => ModelList(f).Open(), SceneNames.LandmarkSamples,
            f => !ModelList(f).IsOpen),
        new("catalog panel over a scene: it folds, the scene stays", SceneNames.Rain, true, f => Catalog(f).Play(UiPanelAnimator.FadeIn), SceneNames.Rain,
            f => Catalog(f).CurrentState == UiPanelAnimator.FadeOut),
        new("scene with a back button: its way back", SceneNames.OpenCvLicense, true, _ => { }, SceneNames.AvatarSamples, _ => true),
        new("scene without one: the menu, with its panel open", SceneNames.Rain, true, _ => { }, SceneNames.Menu,
            f => Catalog(f).CurrentState == UiPanelAnimator.FadeIn),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Escape_closes_what_is_open_else_goes_back_one_screen(Case c)
    {
        using var f = AppHarness.InScene(c.Scene, c.FirstRunDone);
        Assert.True(f.StepUntil(() => f.ActiveScene == c.Scene));
        f.Frames(3);
        c.Arrange(f);
        f.Frames(2);

        // Escape is down in the first snapshot and absent from the second, so it counts as one
        // press and not a held key.
        f.Host.Inject(new InputSnapshot { KeysDown = new HashSet<Key> { Key.Escape } }, new InputSnapshot());
        f.Frames(2);
        // Where the scene should stay, this can hold at once; the frames run before and after it
        // give an unwanted change time to show.
        Assert.True(f.StepUntil(() => f.ActiveScene == c.SceneAfter), $"in {f.ActiveScene}, not {c.SceneAfter}");
        f.Frames(2);

        Assert.True(c.Holds(f));
        Assert.False(f.Engine.QuitRequested);
    }
}
