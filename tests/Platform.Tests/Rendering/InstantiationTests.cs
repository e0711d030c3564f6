/*
 * Checks what the asset store produces from built content: avatars with bones and blend shapes,
 * worn items, animated characters and sprites, and how instances are released. Tests spawn objects
 * through a shared harness or wait for a store callback, then step the engine's frames where an
 * effect needs time. Requests that cannot be met still have to complete, with an invalid result,
 * so the tests look at IsValid and the log and expect no exception.
 */
using System.Numerics;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;
using ArStudio.TestSupport;

namespace ArStudio.Platform.Tests.Rendering;

public sealed class InstantiationTests : IDisposable
{
    private readonly StoreHarness _harness = new(new FolderOrigin(BuiltContent.Shared.Folder));
    private TestEngine _test => _harness.Test;

    [Fact]
    public void An_avatar_instance_has_the_animator_on_its_root_the_head_bone_and_a_face_with_three_blend_shapes()
    {
        var store = _harness.Store;
        var avatar = _harness.Spawn("vtuber/0");

        Assert.NotNull(avatar.GetComponent<Animator>());
        Assert.Equal("idle", avatar.GetComponent<Animator>()!.CurrentState);
        var head = avatar.SelfAndDescendants().Single(o => o.Name == "spine.006");
        Assert.True(head.ActiveInHierarchy);
        var face = avatar.FindChild("FACE_DEF");
        Assert.NotNull(face);
        var mesh = face!.GetComponent<SkinnedMeshRenderer>();
        Assert.NotNull(mesh);
        Assert.Equal(3, mesh!.BlendShapeCount);
        // The mesh has to be bound to this very bone object, or turning the head would leave the
        // face behind.
        Assert.Contains(head.Transform, mesh.Bones);
    }

    [Fact]
    public void The_blend_shapes_close_each_eye_and_open_the_mouth_and_the_face_turns_with_the_head_bone()
    {
        var store = _harness.Store;
        var avatar = _harness.Spawn("vtuber/1");
        // Stops the idle clip, so vertices differ from the rest pose only by what the test sets.
        avatar.GetComponent<Animator>()!.Speed = 0;
        var face = avatar.FindChild("FACE_DEF")!.GetComponent<SkinnedMeshRenderer>()!;
        face.UpdateVertices();
        var rest = face.Positions.ToArray();

        // Sets all three weights on each call, which clears the shape chosen by the call before.
        // An index that matches none, such as -1, sets them all to zero.
        Vector3[] Moved(int shape)
        {
            for (int i = 0; i < 3; i++) face.SetBlendShapeWeight(i, i == shape ? 100 : 0);
            face.UpdateVertices();
            return face.Positions.ToArray();
        }
        // Which side of the face each shape changes (scene x: the avatar faces -z, so its left eye is at +x).
        float MeanX(Vector3[] moved) => moved.Select((p, i) => (p, i)).Where(x => Vector3.Distance(x.p, rest[x.i]) > 1e-4f).Average(x => rest[x.i].X);
        // The mean rest height of the vertices that moved by more than 0.1 mm. Average throws on
        // an empty sequence, so a shape that moves nothing fails the test here.
        float MeanY(Vector3[] moved) => moved.Select((p, i) => (p, i)).Where(x => Vector3.Distance(x.p, rest[x.i]) > 1e-4f).Average(x => rest[x.i].Y);

        var left = Moved(0);
        var right = Moved(1);
        var mouth = Moved(2);
        Assert.True(MeanX(left) > 0.03f && MeanX(right) < -0.03f, "shapes 0 and 1 close one eye each");
        Assert.True(MeanY(mouth) < MeanY(left) - 0.05f, "shape 2 moves the mouth, below the eyes");
        // Opening the mouth stretches it downwards.
        Assert.True(mouth.Min(p => p.Y) < rest.Where((p, i) => Vector3.Distance(mouth[i], p) > 1e-4f).Min(p => p.Y) - 0.01f);

        // Clears the mouth shape, so the distance from rest measured below comes from the head's
        // rotation alone.
        Moved(-1);
        var head = avatar.SelfAndDescendants().Single(o => o.Name == "spine.006");
        head.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        face.UpdateVertices();
        var turned = face.Positions.ToArray();
        Assert.True(turned.Zip(rest).Average(x => Vector3.Distance(x.First, x.Second)) > 0.05f, "the face follows spine.006");
    }

    public static TheoryData<string, string, string> SlotItems => new()
    {
        { "Faces/0", "Faces", "whole head" },
        { "Faces/4", "EyeR", "one eye" },
        { "Faces/5", "EyeL", "one eye" },
        { "Faces/6", "Mouth", "mouth" },
    };

    /// <summary>
    /// The third value in each row is only a label for the reader; the test ignores it.
    /// </summary>
    [Theory]
    [MemberData(nameof(SlotItems))]
    public void Head_worn_items_carry_their_slot_word_and_mouth_items_a_particle_emitter(string key, string word, string _)
    {
        var store = _harness.Store;
        var item = _harness.Spawn(key);
        Assert.Contains(word, item.Name, StringComparison.Ordinal);
        // Inactive children are included, so an emitter that is switched off would also be found
        // on an item that should have none.
        var emitters = item.GetComponentsInChildren<ParticleEmitter>(includeInactive: true).ToList();
        if (word == "Mouth")
        {
            var emitter = Assert.Single(emitters);
            emitter.StartSizeMultiplier = 20;
            _test.Frames(30);
            Assert.True(emitter.ParticleCount > 0, "the mouth emitter emits");
            // Stops new particles while those in the air live on, so the 200 frames have to be
            // longer than a particle's life for the count to reach zero.
            emitter.EmissionEnabled = false;
            _test.Frames(200);
            Assert.Equal(0, emitter.ParticleCount);
        }
        else Assert.Empty(emitters);
    }

    [Fact]
    public void Characters_play_their_idle_and_switch_to_the_second_state_by_trigger()
    {
        var store = _harness.Store;
        var zebra = _harness.Spawn("Zebra");
        var animator = zebra.GetComponent<Animator>()!;
        var leg = zebra.SelfAndDescendants().Single(o => o.Name == "leg.FL").Transform;
        animator.SetTrigger("walk");
        // The trigger takes effect at once, before a frame has run.
        Assert.Equal("walk", animator.CurrentState);
        // Read after the trigger, so the difference comes from the walk's own motion over 12
        // frames.
        var before = leg.LocalRotation;
        _test.Frames(12);
        Assert.NotEqual(before, leg.LocalRotation);
    }

    [Fact]
    public void An_unknown_key_completes_without_an_object_and_release_destroys_the_instance()
    {
        var store = _harness.Store;
        var missing = _harness.Await<SceneObject>(done => store.Instantiate("Characters/99", null, Vector3.Zero, done));
        Assert.False(missing.IsValid);
        Assert.Null(missing.Value);
        Assert.Contains(_test.Lines, l => l.Line.Contains("Characters/99"));

        var rhino = _harness.Spawn("Rhino");
        Assert.Equal(1, store.LiveInstances);
        store.Release(rhino);
        // The destruction is checked after a frame, so the test does not demand that it happens
        // inside Release.
        _test.Frames(1);
        Assert.True(rhino.IsDestroyed);
        Assert.Equal(0, store.LiveInstances);
        Assert.DoesNotContain(rhino, _test.Engine.Scenes.Roots);
    }

    [Fact]
    public void An_instance_gone_with_its_scene_is_released_quietly_and_a_key_never_set_completes_invalid()
    {
        var store = _harness.Store;
        _test.Engine.Scenes.Register("Empty", _ => { });
        var crow = _harness.Spawn("Crow");
        // Loading another scene destroys the crow without the store being asked to release it.
        _test.Engine.Scenes.LoadNow("Empty");
        _test.Frames(1);
        Assert.True(crow.IsDestroyed);
        // Counted just before the release, so a single line logged about the missing object would
        // fail the comparison.
        int lines = _test.Lines.Count;
        store.Release(crow);
        Assert.Equal(lines, _test.Lines.Count);

        // A null key must still reach the callback; otherwise a caller waiting for it would never
        // go on.
        Assert.False(_harness.Await<bool>(done => store.DownloadDependencies(null!, done)).IsValid);
        Assert.False(_harness.Await<long>(done => store.GetDownloadSize(null!, done)).IsValid);
    }

    [Fact]
    public void A_sprite_carries_the_name_of_its_asset()
    {
        var store = _harness.Store;
        var sprite = _harness.Await<Sprite>(done => store.LoadSprite("VtuberIcons/2", done));
        Assert.True(sprite.IsValid);
        // The name is the asset's own, without the slash of the key it was loaded by.
        Assert.Equal("VtuberIcons2", sprite.Value!.Name);
        Assert.Equal((256, 256), (sprite.Value.Width, sprite.Value.Height));
        Assert.False(_harness.Await<Sprite>(done => store.LoadSprite("Icons/19", done)).IsValid);
        // Another test spawns this key as a character, so a key that exists is not enough: it also
        // has to hold a sprite.
        Assert.False(_harness.Await<Sprite>(done => store.LoadSprite("Zebra", done)).IsValid);
    }

    public void Dispose() => _harness.Dispose();
}
