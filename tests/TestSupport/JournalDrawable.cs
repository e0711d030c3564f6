using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.TestSupport;

/// <summary>A UI drawable that writes its label into a shared journal each time the UI pass draws it.</summary>
public sealed class JournalDrawable(string label, int sortOrder, List<string> journal) : Component, IUiDrawable
{
    public int SortOrder { get; } = sortOrder;

    public void DrawUi(IPainter2D painter) => journal.Add(label);
}
