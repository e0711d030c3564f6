/*
 * Loads a dlib shape predictor into memory and writes it back in the same order: version, mean
 * shape, forests, anchors, offsets. The three lists run in parallel by cascade level, and a
 * split's feature indices point into the anchors and offsets of its own level. Load validates once
 * everything is read and Save validates before it creates a file, so a model that breaks these
 * rules is neither returned nor written.
 */
namespace ArStudio.Tools.ModelBuilder;

/// <summary>
/// A dlib shape predictor as stored in its file: the mean shape (x0, y0, x1, y1, … in the
/// face box's normalised coordinates), a cascade of forests, and per level the features as
/// an anchor landmark plus an offset from it in mean-shape coordinates.
/// </summary>
public sealed class ShapePredictorFile
{
    private const int Version = 1;

    /// <summary>
    /// ModelDerivation.Truncate hands this same array to the model it returns, so writing into it
    /// would change both models.
    /// </summary>
    public required float[] InitialShape { get; init; }

    public required List<List<RegressionTree>> Forests { get; init; }

    public required List<ulong[]> AnchorIndices { get; init; }

    public required List<(float X, float Y)[]> Deltas { get; init; }

    public int PartCount => InitialShape.Length / 2;

    public int TreeCount => Forests.Sum(f => f.Count);

    public static ShapePredictorFile Load(string path)
    {
        using var stream = new BufferedStream(File.OpenRead(path), 1 << 20);
        var reader = new DlibReader(stream);
        if (reader.ReadInt() != Version)
            throw new InvalidDataException($"{path}: not a version 1 dlib shape predictor.");
        float[] initial = reader.ReadColumnVector();
        var forests = new List<List<RegressionTree>>();
        int levels = reader.ReadCount();
        for (int l = 0; l < levels; l++)
        {
            int trees = reader.ReadCount();
            var forest = new List<RegressionTree>(trees);
            for (int t = 0; t < trees; t++)
                forest.Add(RegressionTree.Read(reader));
            forests.Add(forest);
        }
        var anchors = new List<ulong[]>();
        // Anchors and offsets each carry their own level count in the stream, so each list is read
        // by its own; Validate then requires both to equal the number of forests.
        int anchorLevels = reader.ReadCount();
        for (int l = 0; l < anchorLevels; l++)
        {
            var level = new ulong[reader.ReadCount()];
            for (int i = 0; i < level.Length; i++)
                level[i] = reader.ReadUnsigned();
            anchors.Add(level);
        }
        var deltas = new List<(float, float)[]>();
        int deltaLevels = reader.ReadCount();
        for (int l = 0; l < deltaLevels; l++)
        {
            var level = new (float, float)[reader.ReadCount()];
            for (int i = 0; i < level.Length; i++)
                level[i] = (reader.ReadFloat(), reader.ReadFloat());
            deltas.Add(level);
        }
        var model = new ShapePredictorFile { InitialShape = initial, Forests = forests, AnchorIndices = anchors, Deltas = deltas };
        model.Validate();
        return model;
    }

    public void Save(string path)
    {
        Validate();
        // The model is written beside its target and renamed only when complete, so a failure
        // midway leaves an earlier file at the path untouched.
        string partial = path + ".partial";
        // The block ends before the move because disposing the stream flushes its buffer and
        // closes the file; moving earlier could fail or publish a truncated model.
        using (var stream = new BufferedStream(File.Create(partial), 1 << 20))
        {
            var writer = new DlibWriter(stream);
            writer.WriteInt(Version);
            writer.WriteColumnVector(InitialShape);
            writer.WriteUnsigned((ulong)Forests.Count);
            foreach (var forest in Forests)
            {
                writer.WriteUnsigned((ulong)forest.Count);
                foreach (var tree in forest)
                    tree.Write(writer);
            }
            writer.WriteUnsigned((ulong)AnchorIndices.Count);
            foreach (var level in AnchorIndices)
            {
                writer.WriteUnsigned((ulong)level.Length);
                foreach (ulong a in level)
                    writer.WriteUnsigned(a);
            }
            writer.WriteUnsigned((ulong)Deltas.Count);
            foreach (var level in Deltas)
            {
                writer.WriteUnsigned((ulong)level.Length);
                foreach (var (x, y) in level)
                {
                    writer.WriteFloat(x);
                    writer.WriteFloat(y);
                }
            }
        }
        File.Move(partial, path, overwrite: true);
    }

    /// <summary>Checks the invariants dlib relies on but does not check when loading.</summary>
    public void Validate()
    {
        if (InitialShape.Length == 0 || InitialShape.Length % 2 != 0)
            throw new InvalidDataException("The mean shape must hold x, y pairs.");
        // Must precede the loop, which indexes all three lists by the forest's level.
        if (AnchorIndices.Count != Forests.Count || Deltas.Count != Forests.Count)
            throw new InvalidDataException("Every level needs its features.");
        for (int l = 0; l < Forests.Count; l++)
        {
            if (AnchorIndices[l].Length != Deltas[l].Length)
                throw new InvalidDataException($"Level {l}: anchors and offsets differ in count.");
            // A mean shape of 34 values has 17 points, so anchors 0 to 16 pass and 17 fails.
            if (AnchorIndices[l].Any(a => a >= (ulong)PartCount))
                throw new InvalidDataException($"Level {l}: an anchor names a missing landmark.");
            // Leaves are checked against the full vector length, x and y counted separately, and
            // splits against this level's feature count.
            foreach (var tree in Forests[l])
                tree.Validate(InitialShape.Length, Deltas[l].Length);
        }
    }
}
