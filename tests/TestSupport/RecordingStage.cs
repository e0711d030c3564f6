using Kaomi;

namespace ArStudio.TestSupport;

/// <summary>A pipeline stage that writes "name.Operation" into a shared journal, and throws from an operation on demand.</summary>
public sealed class RecordingStage : KaomiProcess
{
    public string Label { get; set; } = "";
    public List<string> Journal { get; set; } = new();

    /// <summary>"Setup", "UpdateValue" or "LateUpdateValue": that operation throws (every time, or only in the frames <see cref="ThrowWhile"/> allows).</summary>
    public string? ThrowIn { get; set; }
    public Func<bool> ThrowWhile { get; set; } = () => true;

    public override void Setup() => Note("Setup");
    public override void FixedUpdateValue() => Note("FixedUpdateValue");
    public override void UpdateValue() => Note("UpdateValue");
    public override void LateUpdateValue() => Note("LateUpdateValue");
    public override void Dispose() => Note("Dispose");

    public int Count(string operation) => Journal.Count(j => j == Label + "." + operation);

    private void Note(string operation)
    {
        Journal.Add(Label + "." + operation);
        if (ThrowIn == operation && ThrowWhile()) throw new InvalidOperationException($"{Label} fails in {operation}");
    }
}
