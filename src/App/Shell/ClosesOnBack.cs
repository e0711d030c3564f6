using ArStudio.Platform.Engine;

namespace ArStudio.App.Shell;

/// <summary>Marks a panel that the back key closes while it is open, before it leaves the screen.</summary>
public sealed class ClosesOnBack : Component
{
    public required Func<bool> IsOpen { get; init; }
    public required Action Close { get; init; }
}
