/*
 * Holds one tree of the cascade and moves it between memory and a dlib stream. Read and Write
 * share one order (split count, splits, leaf count, leaves), so a change to one must be matched in
 * the other. Neither checks the tree's form; ShapePredictorFile calls Validate on its trees after
 * loading and before saving.
 */
namespace ArStudio.Tools.ModelBuilder;

/// <summary>One tree of the cascade: splits breadth-first, then one shape increment per leaf.</summary>
public sealed class RegressionTree
{
    public required List<(ulong Index1, ulong Index2, float Threshold)> Splits { get; init; }

    public required List<float[]> Leaves { get; init; }

    public static RegressionTree Read(DlibReader reader)
    {
        int splitCount = reader.ReadCount();
        var splits = new List<(ulong, ulong, float)>(splitCount);
        // C# evaluates tuple elements left to right, so both indices are read before the
        // threshold, in the order Write stores them.
        for (int i = 0; i < splitCount; i++)
            splits.Add((reader.ReadUnsigned(), reader.ReadUnsigned(), reader.ReadFloat()));
        int leafCount = reader.ReadCount();
        var leaves = new List<float[]>(leafCount);
        for (int i = 0; i < leafCount; i++)
            leaves.Add(reader.ReadColumnVector());
        return new RegressionTree { Splits = splits, Leaves = leaves };
    }

    public void Write(DlibWriter writer)
    {
        writer.WriteUnsigned((ulong)Splits.Count);
        foreach (var (a, b, t) in Splits)
        {
            writer.WriteUnsigned(a);
            writer.WriteUnsigned(b);
            writer.WriteFloat(t);
        }
        writer.WriteUnsigned((ulong)Leaves.Count);
        foreach (float[] leaf in Leaves)
            writer.WriteColumnVector(leaf);
    }

    public void Validate(int shapeLength, int featureCount)
    {
        // Four leaves with three splits pass, as 4 & 3 is 0; three leaves with two splits fail, as
        // 3 & 2 is 2. One leaf without splits passes as depth 0.
        if (Leaves.Count != Splits.Count + 1 || (Leaves.Count & (Leaves.Count - 1)) != 0)
            throw new InvalidDataException("A tree must be complete: 2^depth leaves, one split fewer.");
        if (Leaves.Any(l => l.Length != shapeLength))
            throw new InvalidDataException("A leaf's increment must match the shape's length.");
        if (Splits.Any(s => s.Index1 >= (ulong)featureCount || s.Index2 >= (ulong)featureCount))
            throw new InvalidDataException("A split reads a missing feature.");
    }
}
