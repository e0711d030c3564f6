using ArStudio.Vision.Landmarks;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>Derives smaller shape predictors from the 68-point model without any training data.</summary>
public static class ModelDerivation
{
    /// <summary>
    /// The first <paramref name="levels"/> levels with the first <paramref name="treesPerLevel"/>
    /// trees each. Boosting makes early trees carry most of the correction, so the prefix is
    /// itself a complete, coarser predictor.
    /// </summary>
    public static ShapePredictorFile Truncate(ShapePredictorFile model, int levels, int treesPerLevel)
    {
        if (levels < 1 || levels > model.Forests.Count)
            throw new ArgumentOutOfRangeException(nameof(levels));
        return new ShapePredictorFile
        {
            InitialShape = model.InitialShape,
            Forests = model.Forests.Take(levels).Select(f => f.Take(treesPerLevel).ToList()).ToList(),
            AnchorIndices = model.AnchorIndices.Take(levels).ToList(),
            Deltas = model.Deltas.Take(levels).ToList(),
        };
    }

    /// <summary>
    /// The same cascade predicting only the points of <paramref name="layout"/>. Each point's mean
    /// and increments are the corresponding 68-point values (midpoints are averages: the cascade
    /// adds increments, so the average of two predicted points is predicted exactly). A feature
    /// anchored at a dropped landmark is re-anchored at the nearest kept point of the mean shape,
    /// its offset grown by the distance between them, so it samples the same place on a face
    /// that is a similarity transform of the mean shape. With <paramref name="faces"/> (68-point
    /// shapes, normalised) the kept point is the one that best predicts the dropped landmark on
    /// them (<see cref="AnchorsFromFaces"/>); without, the nearest one in the mean shape.
    /// </summary>
    public static ShapePredictorFile Reduce(ShapePredictorFile model, LandmarkLayout layout, IReadOnlyList<float[]>? faces = null)
    {
        if (model.PartCount != 68)
            throw new ArgumentException("Reduction starts from a 68-point model.", nameof(model));
        float[] initial = Pick(model.InitialShape, layout);
        int[] anchorOf = faces is { Count: > 0 } ? AnchorsFromFaces(model.InitialShape, initial, layout, faces) : [];
        var anchors = new List<ulong[]>();
        var deltas = new List<(float X, float Y)[]>();
        for (int l = 0; l < model.Forests.Count; l++)
        {
            ulong[] oldAnchors = model.AnchorIndices[l];
            var newAnchors = new ulong[oldAnchors.Length];
            var newDeltas = new (float X, float Y)[oldAnchors.Length];
            for (int i = 0; i < oldAnchors.Length; i++)
            {
                int old = (int)oldAnchors[i];
                float ox = model.InitialShape[2 * old], oy = model.InitialShape[2 * old + 1];
                int nearest = anchorOf.Length > 0 ? anchorOf[old] : Nearest(initial, ox, oy);
                newAnchors[i] = (ulong)nearest;
                var (dx, dy) = model.Deltas[l][i];
                newDeltas[i] = (dx + ox - initial[2 * nearest], dy + oy - initial[2 * nearest + 1]);
            }
            anchors.Add(newAnchors);
            deltas.Add(newDeltas);
        }
        return new ShapePredictorFile
        {
            InitialShape = initial,
            Forests = model.Forests.Select(f => f.Select(t => new RegressionTree
            {
                Splits = t.Splits,
                Leaves = t.Leaves.Select(leaf => Pick(leaf, layout)).ToList(),
            }).ToList()).ToList(),
            AnchorIndices = anchors,
            Deltas = deltas,
        };
    }

    /// <summary>
    /// For each 68-point landmark, the kept point whose position, moved by the similarity between the
    /// mean and each face, best predicts that landmark over <paramref name="faces"/> (68-point shapes in the
    /// face box's normalised coordinates).
    /// </summary>
    public static int[] AnchorsFromFaces(float[] initial68, float[] initial, LandmarkLayout layout, IReadOnlyList<float[]> faces)
    {
        int n = layout.Count;
        var cost = new double[68, n];
        foreach (float[] face in faces)
        {
            float[] reduced = Pick(face, layout);
            var (a, b) = CascadeRunner.Similarity(initial, reduced);
            for (int k = 0; k < 68; k++)
            for (int j = 0; j < n; j++)
            {
                double dx = initial68[2 * k] - initial[2 * j], dy = initial68[2 * k + 1] - initial[2 * j + 1];
                double px = reduced[2 * j] + a * dx - b * dy, py = reduced[2 * j + 1] + b * dx + a * dy;
                cost[k, j] += Math.Pow(face[2 * k] - px, 2) + Math.Pow(face[2 * k + 1] - py, 2);
            }
        }
        return [.. Enumerable.Range(0, 68).Select(k => Enumerable.Range(0, n).MinBy(j => cost[k, j]))];
    }

    /// <summary>The points of <paramref name="layout"/> from a 68-point shape vector (x0, y0, x1, y1, …).</summary>
    public static float[] Pick(float[] shape68, LandmarkLayout layout)
    {
        var result = new float[layout.Count * 2];
        for (int i = 0; i < layout.Count; i++)
        {
            var (a, b) = layout.Sources[i];
            result[2 * i] = (shape68[2 * a] + shape68[2 * b]) * 0.5f;
            result[2 * i + 1] = (shape68[2 * a + 1] + shape68[2 * b + 1]) * 0.5f;
        }
        return result;
    }

    private static int Nearest(float[] shape, float x, float y)
    {
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < shape.Length / 2; i++)
        {
            float dx = shape[2 * i] - x, dy = shape[2 * i + 1] - y;
            float d = dx * dx + dy * dy;
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }
}
