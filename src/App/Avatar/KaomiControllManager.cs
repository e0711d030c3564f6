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

    protected override void Frame() => Walk(static s => s.UpdateValue(), "UpdateValue");

    protected override void AfterFrame() => Walk(static s => s.LateUpdateValue(), "LateUpdateValue");

    protected override void Destroyed() => Dispose();

    public virtual void Dispose() { }

    private void Walk(Action<KaomiProcess> call, string name)
    {
        if (processOrderList == null) return;
        for (int i = 0; i < processOrderList.Count; i++)
        {
            KaomiProcess? stage = processOrderList[i];
            if (stage == null || stage.IsGone || !stage.IsActiveAndEnabled) continue;
            try
            {
                call(stage);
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
