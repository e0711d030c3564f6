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
    /// that is a similarity transform of the mean shape.
    /// </summary>
    public static ShapePredictorFile Reduce(ShapePredictorFile model, LandmarkLayout layout)
    {
        if (model.PartCount != 68)
            throw new ArgumentException("Reduction starts from a 68-point model.", nameof(model));
        float[] initial = Pick(model.InitialShape, layout);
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
                int nearest = Nearest(initial, ox, oy);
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

    private static float[] Pick(float[] shape68, LandmarkLayout layout)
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
