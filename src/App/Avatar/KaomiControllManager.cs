using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>
/// The pipeline's driver: one frame after the scene starts it sets up every listed stage in order, then
/// runs the listed stages' per-frame and after-frame work in list order, skipping empty, destroyed,
/// inactive and disabled entries. Its object carries the <see cref="KaomiProcessOrderList"/> it reads.
/// </summary>
public class KaomiControllManager : Behaviour
{
    protected List<KaomiProcess?>? processOrderList;
    private double[] updateMilliseconds = [];

    /// <summary>Time each stage's per-frame work (for the track command and the benchmark); off by default.</summary>
    public bool MeasureStages { get; set; }

    /// <summary>With <see cref="MeasureStages"/>: each list entry's UpdateValue time in this frame, in milliseconds (0 when skipped).</summary>
    public IReadOnlyList<double> UpdateMilliseconds => updateMilliseconds;

    /// <summary>The driver and its order list on <paramref name="owner"/>, listing <paramref name="stages"/>.</summary>
    public static KaomiControllManager AddTo(SceneObject owner, IEnumerable<KaomiProcess?> stages)
    {
        var list = owner.GetComponent<KaomiProcessOrderList>() ?? owner.AddComponent<KaomiProcessOrderList>();
        list.SetProcessOrderList(stages);
        return owner.AddComponent<KaomiControllManager>();
    }

    protected override void Start() => StartRoutine(SetupStages(), nameof(SetupStages));

    private IEnumerator<RoutineStep?> SetupStages()
    {
        IsEnabled = false;
        yield return null;
        var orderList = GetComponent<KaomiProcessOrderList>();
        if (orderList == null)
        {
            Log.Warning($"KaomiControllManager on '{Owner.Name}': no KaomiProcessOrderList on the object; no stage is run");
            yield break;
        }
        processOrderList = orderList.GetProcessOrderList();
        updateMilliseconds = new double[processOrderList.Count];
        foreach (KaomiProcess? stage in processOrderList.ToArray())
        {
            if (stage == null || stage.IsGone) continue;
            try
            {
                stage.Setup();
            }
            catch (Exception e)
            {
                // A stage that cannot be set up stops the whole pipeline: the driver stays disabled.
                Log.Exception($"[Kaomi.KaomiControllManager] {stage.QualifiedName}.Setup on '{stage.Owner.Name}' failed; the pipeline stays stopped", e);
                yield break;
            }
        }
        IsEnabled = true;
    }

    protected override void Frame() => Walk(static s => s.UpdateValue(), "UpdateValue", MeasureStages ? updateMilliseconds : null);

    protected override void AfterFrame() => Walk(static s => s.LateUpdateValue(), "LateUpdateValue", null);

    protected override void Destroyed() => Dispose();

    public virtual void Dispose() { }

    private void Walk(Action<KaomiProcess> call, string name, double[]? milliseconds)
    {
        if (processOrderList == null) return;
        if (milliseconds != null) Array.Clear(milliseconds);
        for (int i = 0; i < processOrderList.Count; i++)
        {
            KaomiProcess? stage = processOrderList[i];
            if (stage == null || stage.IsGone || !stage.IsActiveAndEnabled) continue;
            try
            {
                long started = System.Diagnostics.Stopwatch.GetTimestamp();
                call(stage);
                if (milliseconds != null && i < milliseconds.Length)
                    milliseconds[i] = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
            }
            catch (Exception e)
            {
                // The rest of this walk is skipped for this frame only; the next frame runs it all again.
                Log.Exception($"[Kaomi.KaomiControllManager] {stage.QualifiedName}.{name} on '{stage.Owner.Name}' failed", e);
                return;
            }
        }
    }
}
