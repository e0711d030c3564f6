namespace ArStudio.Tools.ModelBuilder;

/// <summary>
/// dlib's shape-predictor inference re-done step by step (the same arithmetic), so that the
/// builder can see the features each level reads and the shape after each level.
/// </summary>
public static class CascadeRunner
{
    /// <summary>A face box in dlib's inclusive corners.</summary>
    public readonly record struct Box(long Left, long Top, long Right, long Bottom);

    /// <summary>The pixel values the features of <paramref name="level"/> read for the shape <paramref name="current"/>.</summary>
    public static void Features(ShapePredictorFile model, int level, GreyImage image, Box box, float[] current, float[] features)
    {
        var (da, db) = Similarity(model.InitialShape, current);
        float a = (float)da, b = (float)db;
        ulong[] anchors = model.AnchorIndices[level];
        (float X, float Y)[] deltas = model.Deltas[level];
        float w = box.Right - box.Left, h = box.Bottom - box.Top;
        for (int i = 0; i < anchors.Length; i++)
        {
            var (dx, dy) = deltas[i];
            int k = (int)anchors[i];
            float nx = a * dx - b * dy + current[2 * k];
            float ny = b * dx + a * dy + current[2 * k + 1];
            double px = box.Left + (double)nx * w, py = box.Top + (double)ny * h;
            features[i] = image.At((long)Math.Floor(px + 0.5), (long)Math.Floor(py + 0.5));
        }
    }

    /// <summary>The leaf a tree reaches for the features (breadth-first, left when f[idx1] − f[idx2] &gt; threshold).</summary>
    public static int Leaf(RegressionTree tree, float[] features)
    {
        int i = 0;
        while (i < tree.Splits.Count)
        {
            var (i1, i2, t) = tree.Splits[i];
            i = features[i1] - features[i2] > t ? 2 * i + 1 : 2 * i + 2;
        }
        return i - tree.Splits.Count;
    }

    /// <summary>The full prediction in the box's normalised coordinates.</summary>
    public static float[] Predict(ShapePredictorFile model, GreyImage image, Box box)
    {
        float[] current = (float[])model.InitialShape.Clone();
        var features = new float[model.Deltas.Max(d => d.Length)];
        for (int l = 0; l < model.Forests.Count; l++)
        {
            Features(model, l, image, box, current, features);
            foreach (RegressionTree tree in model.Forests[l])
                Add(current, tree.Leaves[Leaf(tree, features)]);
        }
        return current;
    }

    public static void Add(float[] shape, float[] increment)
    {
        for (int i = 0; i < shape.Length; i++)
            shape[i] += increment[i];
    }

    /// <summary>Least-squares rotation and scale (x' = a x − b y, y' = b x + a y) from one shape to another.</summary>
    public static (double A, double B) Similarity(float[] from, float[] to)
    {
        int n = from.Length / 2;
        if (n == 1)
            return (1, 0);
        double fx = 0, fy = 0, tx = 0, ty = 0;
        for (int i = 0; i < n; i++)
        {
            fx += from[2 * i]; fy += from[2 * i + 1]; tx += to[2 * i]; ty += to[2 * i + 1];
        }
        fx /= n; fy /= n; tx /= n; ty /= n;
        double dot = 0, cross = 0, norm = 0;
        for (int i = 0; i < n; i++)
        {
            double x = from[2 * i] - fx, y = from[2 * i + 1] - fy, u = to[2 * i] - tx, v = to[2 * i + 1] - ty;
            dot += x * u + y * v;
            cross += x * v - y * u;
            norm += x * x + y * y;
        }
        return (dot / norm, cross / norm);
    }
}
