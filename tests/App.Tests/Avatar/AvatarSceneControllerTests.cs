/*
 * Drives WebCamTextureKaomiExample against a fake store that journals what is instantiated and
 * released and can hold a load back until Finish is called. Controller puts the component into a
 * scene and steps until its first avatar has arrived; the tests then select with setARObject and
 * step the host, because a loaded avatar appears only on a later step. Shown lists the store's
 * living root objects, so a forgotten instance turns up as an extra name.
 */
using ArStudio.App.Shell;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.TestSupport;
using Kaomi;
using Xunit;

namespace ArStudio.App.Tests.Avatar;

/// <summary>How the avatar scenes' controller shows, swaps and releases avatars from the store, overlapping loads included.</summary>
[Collection("session state")]
public sealed class AvatarSceneControllerTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly FakeAssetStore _store;

    public AvatarSceneControllerTests()
    {
        _store = new FakeAssetStore(_t.Engine);
        // Only these keys can be loaded; another one, such as vtuber/9, makes the load fail. Names
        // are distinct, because Shown and the journal tell avatars apart by name.
        foreach (var (key, name) in new[] { ("vtuber/0", "Mika"), ("vtuber/1", "Kai"), ("vtuber/2", "Neko"), ("vtuber/3", "Usa") })
            _store.Names[key] = name;
        _t.Engine.Services.Register<IAssetStore>(_store);
        // The choice is static and outlives a test, so it is cleared before and after each one; a
        // leftover key would replace the default avatar.
        StaticClassVariable.NewSceneObjType = null;
    }

    public void Dispose()
    {
        StaticClassVariable.NewSceneObjType = null;
        KaomiExample.dlibShapePredictorName = KaomiExample.DlibShapePredictorNamePreset.sp_human_face_17_for_mobile;
        _t.Dispose();
    }

    /// <summary>
    /// Character and landmark stage are set before the first step because the component uses them
    /// when it starts. One step starts the load and the next lets the avatar arrive, so callers can
    /// use CurrentAvatar at once.
    /// </summary>
    private WebCamTextureKaomiExample Controller(string? character = null, DlibFaceLandmarkGetter? landmarks = null)
    {
        var c = new SceneObject(_t.Engine, "WebCamTextureKaomiExample").AddComponent(new WebCamTextureKaomiExample
        {
            character = character,
            dlibFaceLandmarkGetter = landmarks,
        });
        _t.Host.Step();
        _t.Host.Step();
        return c;
    }

    /// <summary>The avatars in the scene: its root objects that the store made, not on their way out.</summary>
    private List<string> Shown() => _t.Engine.Scenes.Roots
        .Where(o => _store.Names.ContainsValue(o.Name) && !o.IsDestroyed && !o.IsGoing).Select(o => o.Name).ToList();

    [Theory]
    [InlineData(null, null, "Mika")]          // nothing chosen: the default avatar
    [InlineData("vtuber/2", null, "Neko")]    // the catalog's choice
    [InlineData("vtuber/2", "vtuber/3", "Usa")] // a sample character's scene shows its own character
    public void The_scene_starts_with_its_character_else_the_catalog_choice_else_the_default(string? chosen, string? character, string expected)
    {
        // Has to be set before Controller runs, since the component picks its first avatar while
        // starting.
        StaticClassVariable.NewSceneObjType = chosen;
        var c = Controller(character);
        Assert.Equal(expected, c.CurrentAvatar?.Name);
        Assert.Equal([expected], Shown());
    }

    [Fact]
    public void A_new_selection_swaps_the_avatar_in_place_and_the_same_key_gives_a_fresh_instance()
    {
        var c = Controller("vtuber/0");
        var first = c.CurrentAvatar!;
        c.setARObject("vtuber/1");
        Assert.True(first.IsGoing || first.IsDestroyed);   // released at once, before the new one arrives
        _t.Host.Step();
        Assert.Equal("Kai", c.CurrentAvatar?.Name);

        var kai = c.CurrentAvatar!;
        c.setARObject("vtuber/1");
        _t.Host.Step();
        _t.Host.Step();
        Assert.NotSame(kai, c.CurrentAvatar);
        Assert.True(kai.IsDestroyed);
        Assert.Equal(["Kai"], Shown());
        // Each release stands before the next instantiate, so the old and new avatars never
        // coexist, and choosing vtuber/1 again loads it anew instead of keeping the instance.
        Assert.Equal(["instantiate vtuber/0", "release Mika", "instantiate vtuber/1", "release Kai", "instantiate vtuber/1"], _store.Journal);
    }

    [Theory]
    // Which of two overlapping loads completes first: either way the later selection is shown and the other released.
    [InlineData(true)]
    [InlineData(false)]
    public void Of_overlapping_loads_the_latest_selection_wins_and_a_late_instance_is_released(bool olderFinishesFirst)
    {
        var c = Controller("vtuber/0");
        // Held loads stay pending until Finish, which lets the test choose the order in which they
        // complete.
        _store.Held.UnionWith(["vtuber/1", "vtuber/2"]);
        c.setARObject("vtuber/1");
        c.setARObject("vtuber/2");
        foreach (var key in olderFinishesFirst ? new[] { "vtuber/1", "vtuber/2" } : ["vtuber/2", "vtuber/1"])
        {
            _store.Finish(key);
            _t.Host.Step();
            _t.Host.Step();
        }
        Assert.Equal("Neko", c.CurrentAvatar?.Name);
        Assert.Equal(["Neko"], Shown());
        // Kai has to be released in both orders: arriving first it is already out of date, and
        // arriving last it would otherwise replace Neko or stand beside it.
        Assert.Contains(_store.Released, o => o.Name == "Kai");
    }

    [Fact]
    public void An_instance_that_arrives_after_the_scene_has_gone_is_released()
    {
        var c = Controller("vtuber/0");
        _store.Held.Add("vtuber/3");
        c.setARObject("vtuber/3");
        _t.Engine.Destroy(c.Owner);
        // Lets the destruction take effect while the load is still pending, so the instance
        // finished below arrives with no controller to show it.
        _t.Host.Step();
        _store.Finish("vtuber/3");
        _t.Host.Step();
        _t.Host.Step();
        Assert.Empty(Shown());
        Assert.Contains(_store.Released, o => o.Name == "Usa");
    }

    [Fact]
    public void A_load_that_fails_shows_no_avatar_and_a_later_selection_still_works()
    {
        var c = Controller("vtuber/0");
        c.setARObject("vtuber/9");
        _t.Host.Step();
        // Mika was released as soon as vtuber/9 was selected, so a failed load leaves nothing on
        // show instead of the previous avatar.
        Assert.Null(c.CurrentAvatar);
        Assert.True(_t.Logged(LogLevel.Warning, "the avatar \"vtuber/9\" could not be shown: unknown key vtuber/9"));
        c.setARObject("vtuber/2");
        _t.Host.Step();
        Assert.Equal("Neko", c.CurrentAvatar?.Name);
    }

    [Theory]
    [InlineData(KaomiExample.DlibShapePredictorNamePreset.sp_human_face_17_for_mobile, "sp_human_face_17_for_mobile.dat")]
    [InlineData(KaomiExample.DlibShapePredictorNamePreset.sp_human_face_68, "sp_human_face_68.dat")]
    public void The_scene_start_gives_the_landmark_stage_the_menu_model_for_both_names(KaomiExample.DlibShapePredictorNamePreset preset, string file)
    {
        KaomiExample.dlibShapePredictorName = preset;
        var landmarks = new SceneObject(_t.Engine, "Landmarks").AddComponent(new DlibFaceLandmarkGetter());
        Controller("vtuber/0", landmarks);
        // The preset's name plus .dat goes into both file name fields, so the landmark stage loads
        // the chosen model whichever of the two it reads.
        Assert.Equal((file, file), (landmarks.dlibShapePredictorFileName, landmarks.dlibShapePredictorMobileFileName));
    }
}
