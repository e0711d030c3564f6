using ArStudio.Platform.Engine;

namespace Kaomi;

/// <summary>The run order of the pipeline's stages, read by the driver on the same object; an entry may be empty.</summary>
public sealed class KaomiProcessOrderList : Behaviour
{
    private List<KaomiProcess?> processOrderList = new();

    public List<KaomiProcess?> GetProcessOrderList() => processOrderList;

    /// <summary>What a scene builder sets: the stages in the order the driver runs them.</summary>
    public void SetProcessOrderList(IEnumerable<KaomiProcess?> stages) => processOrderList = stages.ToList();
}
