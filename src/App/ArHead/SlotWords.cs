namespace ArStudio.App.ArHead;

/// <summary>The slot words of head-worn items, tested in this order on the object's name (ordinal, case-sensitive); the first found wins.</summary>
public static class SlotWords
{
    public static IReadOnlyList<(string Word, HeadSlot Slot)> InOrder { get; } =
    [
        ("Faces", HeadSlot.Head),
        ("EyeR", HeadSlot.RightEye),
        ("EyeL", HeadSlot.LeftEye),
        ("Mouth", HeadSlot.Mouth),
    ];

    public static HeadSlot SlotFor(string name)
    {
        foreach (var (word, slot) in InOrder)
            if (name.Contains(word, StringComparison.Ordinal)) return slot;
        return HeadSlot.None;
    }
}
