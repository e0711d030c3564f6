/*
 * Runs the avatar controller, the animation stages and AvatarTrace together for five frames, then
 * reads back the JSON lines that were written. The fake store supplies an avatar with neither head
 * bone nor face, and a fake pose stage supplies fixed angles that still turn the look-at root.
 */
using System.Numerics;
using System.Text.Json;
using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.TestSupport;
using Kaomi;
using Xunit;

namespace ArStudio.App.Tests.Avatar;

/// <summary>What a trace line holds for an avatar: its head bone and the look-at root as the stages left them, its face's weights, nulls for what it lacks.</summary>
[Collection("session state")]
public sealed class AvatarTraceLineTests : IDisposable
{
    private readonly TestEngine _t = new();
    private readonly string _file;

    public AvatarTraceLineTests() => _file = Path.Combine(_t.Root, "trace.jsonl");

    public void Dispose() => _t.Dispose();

    [Fact]
    public void An_avatar_without_head_bone_or_face_traces_nulls_for_them_and_nothing_is_traced_before_it_arrives()
    {
        var store = new FakeAssetStore(_t.Engine);
        store.Names["vtuber/0"] = "Plain";
        _t.Engine.Services.Register<IAssetStore>(store);
        var pose = new SceneObject(_t.Engine, "Pose").AddComponent(new FakeHeadRotationStage { Angles = new Vector3(10, 20, 5) });
        var stages = AvatarAnimationStages.Build(_t.Engine, null, pose, pose);
        var controller = new SceneObject(_t.Engine, "Controller").AddComponent(new WebCamTextureKaomiExample { character = "vtuber/0", animationStages = stages });
        // The pose stage is listed ahead of the stages that read its angles.
        KaomiControllManager.AddTo(new SceneObject(_t.Engine, "Driver"), [pose, .. stages.All]);
        // Counts up on each call, so the numbers in the file also show how often the trace asked
        // for a video frame.
        long video = 41;
        // The file is closed at the end of this block, before it is read back.
        using (var file = AvatarTraceFile.Create(_file))
        {
            new SceneObject(_t.Engine, "Trace").AddComponent(new AvatarTrace { file = file, controller = controller, stages = stages, videoFrame = () => video++ });
            _t.Frames(5);
        }
        var lines = File.ReadAllLines(_file).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Frame 1 starts the load; the avatar is there from frame 2 on.
        Assert.Equal([2L, 3, 4, 5], lines.Select(l => l.GetProperty("frame").GetInt64()));
        // The first number is 41 although that line belongs to frame 2: frame 1 wrote no line and
        // did not ask for a video frame either.
        Assert.Equal([41L, 42, 43, 44], lines.Select(l => l.GetProperty("videoFrame").GetInt64()));
        Assert.All(lines, l => Assert.Equal(JsonValueKind.Null, l.GetProperty("head").ValueKind));
        Assert.All(lines, l => Assert.Equal(JsonValueKind.Null, l.GetProperty("blendShapes").ValueKind));
        var lookAt = lines[^1].GetProperty("lookAt").EnumerateArray().Select(e => e.GetSingle()).ToArray();
        Assert.Equal(stages.LookAt.lookAtRoot!.LocalEulerAngles, new Vector3(lookAt[0], lookAt[1], lookAt[2]));
    }
}
