using ArStudio.Platform.Engine;
using Kaomi;

namespace ArStudio.App.Tests.Avatar;

public sealed class KaomiControllManagerTests : IDisposable
{
    private readonly TestEngine t = new();

    public void Dispose() => t.Dispose();

    private sealed class Pipeline
    {
        public List<string> Journal { get; } = new();
        public Dictionary<string, RecordingStage> Stages { get; } = new();
        public KaomiControllManager? Driver { get; set; }
        public int Frame { get; set; }
    }

    // Builds stages A, B, C on their own objects and a driver, wired as the case says, inside a scene load
    // (so the objects' created calls come when the scene is complete, as in the app).
    private Pipeline Build(string scenario)
    {
        var p = new Pipeline();
        t.Engine.Scenes.Register(scenario, engine =>
        {
            foreach (string label in new[] { "A", "B", "C" })
            {
                var o = new SceneObject(engine, label);
                p.Stages[label] = o.AddComponent(new RecordingStage { Label = label, Journal = p.Journal });
            }
            var (a, b, c) = (p.Stages["A"], p.Stages["B"], p.Stages["C"]);
            var driverObject = new SceneObject(engine, "Driver");
            switch (scenario)
            {
                case "ordered with empty entries":
                    p.Driver = KaomiControllManager.AddTo(driverObject, [c, null, a, null, b]);
                    break;
                case "inactive and disabled stages":
                    b.Owner.SetActive(false);
                    c.IsEnabled = false;
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a, b, c]);
                    break;
                case "setup throws":
                    b.ThrowIn = "Setup";
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a, b, c]);
                    break;
                case "update throws in one frame":
                    b.ThrowIn = "UpdateValue";
                    b.ThrowWhile = () => p.Frame == 3;
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a, b, c]);
                    break;
                case "late update throws in one frame":
                    a.ThrowIn = "LateUpdateValue";
                    a.ThrowWhile = () => p.Frame == 3;
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a, b, c]);
                    break;
                case "empty list":
                    p.Driver = KaomiControllManager.AddTo(driverObject, []);
                    break;
                case "no order list":
                    p.Driver = driverObject.AddComponent<KaomiControllManager>();
                    break;
                case "listed and flagged":
                    a.callInEngineLifeCycle = true;
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a]);
                    break;
                case "destroyed stage":
                    p.Driver = KaomiControllManager.AddTo(driverObject, [a, b, c]);
                    break;
            }
        });
        t.Engine.Scenes.LoadNow(scenario);
        return p;
    }

    private static string Short(string entry) => entry
        .Replace(".Setup", ".S").Replace(".LateUpdateValue", ".L").Replace(".UpdateValue", ".U").Replace(".Dispose", ".D");

    // Frames are separated by '|'; F (fixed-step) entries are left out: the flagged case is checked on its own.
    private string RunFrames(Pipeline p, int frames, Action<Pipeline, int>? before = null)
    {
        var perFrame = new List<string>();
        for (int f = 1; f <= frames; f++)
        {
            p.Frame = f;
            before?.Invoke(p, f);
            int from = p.Journal.Count;
            t.Host.Step();
            perFrame.Add(string.Join(",", p.Journal.Skip(from).Where(j => !j.EndsWith(".FixedUpdateValue")).Select(Short)));
        }
        return string.Join("|", perFrame);
    }

    [Theory]
    // Nothing in the start frame; then every stage set up in list order, and the after-frame walk runs in that frame.
    [InlineData("ordered with empty entries", "|C.S,A.S,B.S,C.L,A.L,B.L|C.U,A.U,B.U,C.L,A.L,B.L|C.U,A.U,B.U,C.L,A.L,B.L")]
    // Set up whatever their state, never updated while inactive or disabled.
    [InlineData("inactive and disabled stages", "|A.S,B.S,C.S,A.L|A.U,A.L|A.U,A.L")]
    // The start-up ends at the failing stage: C is never set up and nothing is ever run.
    [InlineData("setup throws", "|A.S,B.S|||")]
    // The failing walk ends for that frame only; the after-frame walk and the next frame run whole.
    [InlineData("update throws in one frame", "|A.S,B.S,C.S,A.L,B.L,C.L|A.U,B.U,A.L,B.L,C.L|A.U,B.U,C.U,A.L,B.L,C.L")]
    [InlineData("late update throws in one frame", "|A.S,B.S,C.S,A.L,B.L,C.L|A.U,B.U,C.U,A.L|A.U,B.U,C.U,A.L,B.L,C.L")]
    [InlineData("empty list", "|||")]
    [InlineData("no order list", "|||")]
    // The driver ignores the flag: a listed, flagged stage is set up and run by both.
    [InlineData("listed and flagged", "A.S,A.U,A.L|A.U,A.S,A.L,A.L|A.U,A.U,A.L,A.L|A.U,A.U,A.L,A.L")]
    public void Driver_sets_up_then_walks_in_list_order_with_its_skip_and_failure_rules(string scenario, string expected)
    {
        var p = Build(scenario);
        string journal = RunFrames(p, expected.Split('|').Length);
        Assert.Equal(expected, journal);
        bool runs = scenario is not ("setup throws" or "no order list");
        Assert.Equal(runs, p.Driver!.IsEnabled);
        if (scenario.Contains("throws"))
            Assert.True(t.Logged(LogLevel.Error, "fails in"), "the failure is logged with its cause");
    }

    [Fact]
    public void A_destroyed_stage_is_skipped_from_then_on_and_disposes_itself()
    {
        var p = Build("destroyed stage");
        RunFrames(p, 2);
        t.Engine.Destroy(p.Stages["B"].Owner);
        string journal = RunFrames(p, 2);
        // Asked to go, it is skipped at once; it disposes itself when the frame ends.
        Assert.Equal("A.U,C.U,A.L,C.L,B.D|A.U,C.U,A.L,C.L", journal);
        Assert.True(p.Driver!.IsEnabled);
    }

    [Fact]
    public void A_flagged_stage_that_is_not_listed_runs_every_hook_itself_including_the_fixed_step()
    {
        var journal = new List<string>();
        var o = new SceneObject(t.Engine, "Alone");
        var stage = new RecordingStage { Label = "X", Journal = journal, callInEngineLifeCycle = true };
        o.AddComponent(stage);
        t.Host.StepSeconds = 0.02f;
        t.Frames(5);
        Assert.Equal(1, stage.Count("Setup"));
        Assert.Equal(5, stage.Count("UpdateValue"));
        Assert.Equal(5, stage.Count("LateUpdateValue"));
        Assert.InRange(stage.Count("FixedUpdateValue"), 4, 5);
        Assert.Equal("X.Setup", journal[0]);

        var unflagged = new RecordingStage { Label = "Y", Journal = journal };
        new SceneObject(t.Engine, "Unflagged").AddComponent(unflagged);
        t.Frames(3);
        Assert.Equal(0, unflagged.Journal.Count(j => j.StartsWith("Y.")));
    }
}
