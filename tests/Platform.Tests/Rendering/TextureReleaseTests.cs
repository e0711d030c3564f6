/*
 * Counts the textures and live instances an asset store holds while items and icons are loaded,
 * released or destroyed with their scene. xUnit makes a new object of this class for each test
 * case, so each starts with its own harness and store over the shared built content. After an
 * instance is released or its scene replaced, one frame is run before the counts are read; sprite
 * counts are read directly after the release.
 */
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.TestSupport;

namespace ArStudio.Platform.Tests.Rendering;

/// <summary>Textures the store loads are shared by their users and freed with the last one (counted headless, without a GPU copy).</summary>
public sealed class TextureReleaseTests : IDisposable
{
    private readonly StoreHarness _harness = new(new FolderOrigin(BuiltContent.Shared.Folder));
    private AssetStore Store => _harness.Store;
    private TestEngine Test => _harness.Test;

    [Theory]
    [InlineData("Faces/6")]   // a particle texture from a dependency bundle
    [InlineData("Faces/9")]
    public void Two_instances_of_one_item_share_its_textures_which_go_with_the_last_release(string key)
    {
        var first = _harness.Spawn(key);
        // The baseline for the whole test: the second instance must not raise it and the first
        // release must not lower it.
        int held = Store.LoadedTextures;
        Assert.True(held > 0, $"{key} uses at least one texture");
        var second = _harness.Spawn(key);
        Assert.Equal(held, Store.LoadedTextures);

        Store.Release(first);
        Test.Frames(1);
        Assert.Equal(held, Store.LoadedTextures);
        Store.Release(second);
        Test.Frames(1);
        Assert.Equal(0, Store.LoadedTextures);
        Assert.Equal(0, Store.LiveInstances);
    }

    [Fact]
    public void A_dependency_shared_by_two_items_stays_while_either_uses_it()
    {
        var seven = _harness.Spawn("Faces/7");
        // The count with "Faces/7" alone. After the other item is gone it must be exactly this
        // again: less would mean a shared texture was freed too early, more that one was left
        // behind.
        int sevenAlone = Store.LoadedTextures;
        var six = _harness.Spawn("Faces/6");
        Store.Release(six);
        Test.Frames(1);
        Assert.Equal(sevenAlone, Store.LoadedTextures);   // the spark texture both use is still there
        Store.Release(seven);
        Test.Frames(1);
        Assert.Equal(0, Store.LoadedTextures);
    }

    [Fact]
    public void An_instance_destroyed_with_its_scene_frees_its_textures_without_a_release()
    {
        // An empty scene to switch to; replacing the current scene destroys the instance without
        // any call to Store.Release.
        Test.Engine.Scenes.Register("Empty", _ => { });
        _harness.Spawn("Faces/9");
        Assert.True(Store.LoadedTextures > 0);
        Test.Engine.Scenes.LoadNow("Empty");
        Test.Frames(1);
        Assert.Equal((0, 0), (Store.LoadedTextures, Store.LiveInstances));
    }

    [Fact]
    public void Sprites_of_one_icon_share_a_texture_freed_when_the_last_is_released_and_a_second_release_warns()
    {
        var a = _harness.Await<Sprite>(done => Store.LoadSprite("Icons/3", done)).Value!;
        var b = _harness.Await<Sprite>(done => Store.LoadSprite("Icons/3", done)).Value!;
        var other = _harness.Await<Sprite>(done => Store.LoadSprite("Selfie/1", done)).Value!;
        // Three sprites but two textures, as a and b share one. The releases below therefore give
        // 2, 1 and 0.
        Assert.Equal(2, Store.LoadedTextures);

        Store.Release(a);
        Assert.Equal(2, Store.LoadedTextures);
        Store.Release(b);
        Assert.Equal(1, Store.LoadedTextures);
        Store.Release(other);
        Assert.Equal(0, Store.LoadedTextures);

        Assert.DoesNotContain(Test.Lines, l => l.Level >= LogLevel.Warning);
        Store.Release(a);
        // A sprite the store never handed out is treated like the second release of a: one warning
        // each, 2 in all, and the texture count stays at 0.
        Store.Release(new Sprite("Icons3", 1, 1, null));
        Assert.Equal(2, Test.Lines.Count(l => l.Level == LogLevel.Warning && l.Line.Contains("Icons3")));
        Assert.Equal(0, Store.LoadedTextures);
    }

    public void Dispose() => _harness.Dispose();
}
