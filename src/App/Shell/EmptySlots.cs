using ArStudio.Platform.Assets;
using ArStudio.Platform.Engine;
using ArStudio.Platform.Rendering;

namespace ArStudio.App.Shell;

/// <summary>
/// The catalog's empty slots: a slot is empty when the store's catalog does not hold its icon key,
/// which is expected (a group may hold fewer than twenty items) and no warning. Tallies each group's
/// slots as their icon requests complete and, once all have, logs one line for all groups.
/// </summary>
public sealed class EmptySlots(Log log)
{
    private sealed class Group(string name)
    {
        public string Name { get; } = name;
        public int Requested { get; set; }
        public int Empty { get; set; }
        public int Failed { get; set; }
    }

    private readonly List<Group> _groups = new();
    private int _pending;
    private bool _allRequested;

    /// <summary>The one definition of an empty slot, from its icon request's result.</summary>
    public static bool IsEmpty(AssetResult<Sprite> icon) => icon.IsUnknownKey;

    /// <summary>A slot of <paramref name="group"/> whose icon was requested; returns its completion.</summary>
    public Action<AssetResult<Sprite>> Requested(string group)
    {
        var g = _groups.FirstOrDefault(x => x.Name == group);
        if (g is null) _groups.Add(g = new Group(group));
        g.Requested++;
        _pending++;
        return icon => Completed(g, icon);
    }

    /// <summary>The completion of a request that was never made (it threw) comes no more.</summary>
    public void Withdrawn(string group)
    {
        var g = _groups.First(x => x.Name == group);
        g.Requested--;
        _pending--;
    }

    /// <summary>Every slot's request is made; the line is logged when the last of them completes.</summary>
    public void AllRequested()
    {
        _allRequested = true;
        if (_pending == 0 && _groups.Count > 0) log.Info(Summary());
    }

    private void Completed(Group g, AssetResult<Sprite> icon)
    {
        if (IsEmpty(icon)) g.Empty++;
        else if (!icon.IsValid) g.Failed++;
        if (--_pending == 0 && _allRequested) log.Info(Summary());
    }

    private string Summary()
    {
        string line = "catalog: empty slots " + string.Join(", ", _groups.Select(g => $"{g.Empty} of {g.Requested} '{g.Name}'"));
        int failed = _groups.Sum(g => g.Failed);
        return failed == 0 ? line : line + $"; icons that failed to load: {failed}";
    }
}
