using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>
/// Re-learns the leaf values of a derived model's trees (their splits stay) so that the model
/// follows the 68-point model on training faces: gradient boosting over the fixed trees, each
/// leaf pulled from its old value towards ν × the mean remaining error of the faces reaching it.
/// </summary>
public static class LeafRefit
{
    /// <summary>
    /// Training faces from face samples: each face turned by each of <paramref name="angles"/> (degrees),
    /// also mirrored, with its box and <paramref name="jitters"/> boxes shifted and scaled by a few per
    /// cent, each labelled with the 68-point model's own prediction there.
    /// </summary>
    public static List<TrainingFace> Faces(IEnumerable<FaceSample> samples, ShapePredictorFile model68, int jitters, IReadOnlyList<double> angles, int seed = 1)
    {
        var random = new Random(seed);
        var result = new List<TrainingFace>();
        foreach (var group in samples.GroupBy(s => s.Image))
        {
            Mat image = group.Key;
            var centre = new Point2f(image.Cols / 2f, image.Rows / 2f);
            foreach (double angle in angles)
            for (int m = 0; m < 2; m++)
            {
                using Mat turn = Cv2.GetRotationMatrix2D(centre, angle, 1.0);
                using var turned = new Mat();
                Cv2.WarpAffine(image, turned, turn, image.Size(), InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
                if (m == 1)
                    Cv2.Flip(turned, turned, FlipMode.Y);
                var grey = new GreyImage(turned);
                double c = Math.Cos(-angle * Math.PI / 180), s = Math.Sin(-angle * Math.PI / 180);
                foreach (FaceSample sample in group)
                {
                    // The face box's centre, turned with the image (OpenCV turns counter-clockwise for positive angles).
                    double fx = sample.Rect.X + sample.Rect.Width / 2 - centre.X, fy = sample.Rect.Y + sample.Rect.Height / 2 - centre.Y;
                    double cx = centre.X + c * fx - s * fy, cy = centre.Y + s * fx + c * fy;
                    if (m == 1)
                        cx = image.Cols - 1 - cx;
                    long size = (long)Math.Round(sample.Rect.Width);
                    for (int j = 0; j <= jitters; j++)
                    {
                        double scale = j == 0 ? 1 : 1 + (random.NextDouble() - 0.5) * 0.1;
                        long side = (long)Math.Round(size * scale);
                        double dx = j == 0 ? 0 : (random.NextDouble() - 0.5) * 0.1 * size;
                        double dy = j == 0 ? 0 : (random.NextDouble() - 0.5) * 0.1 * size;
                        long left = (long)Math.Round(cx + dx - side / 2.0), top = (long)Math.Round(cy + dy - side / 2.0);
                        if (left < 0 || top < 0 || left + side > grey.Width || top + side > grey.Height)
                            continue;
                        var box = new CascadeRunner.Box(left, top, left + side - 1, top + side - 1);
                        result.Add(new TrainingFace(grey, box, CascadeRunner.Predict(model68, grey, box)));
                    }
                }
            }
        }
        return result;
    }

    // Leaf values pulled from the old ones towards ν × the mean residual of the faces reaching each leaf.
    private static List<float[]> Learn(RegressionTree tree, int faces, int length, Func<int, int> leafOf, Func<int, int, float> residual, float nu, float priorWeight)
    {
        int leaves = tree.Leaves.Count;
        var sums = new double[leaves, length];
        var counts = new int[leaves];
        for (int s = 0; s < faces; s++)
        {
            int leaf = leafOf(s);
            counts[leaf]++;
            for (int i = 0; i < length; i++)
                sums[leaf, i] += residual(s, i);
        }
        var values = new List<float[]>(leaves);
        for (int leaf = 0; leaf < leaves; leaf++)
        {
            float[] old = tree.Leaves[leaf];
            var value = new float[length];
            for (int i = 0; i < length; i++)
                value[i] = (float)((nu * sums[leaf, i] + priorWeight * old[i]) / (counts[leaf] + priorWeight));
            values.Add(value);
        }
        return values;
    }

    /// <summary>A copy of <paramref name="model"/> (layout <paramref name="layout"/>) with re-learned leaves.</summary>
    public static ShapePredictorFile Refit(ShapePredictorFile model, LandmarkLayout layout, IReadOnlyList<TrainingFace> faces, float nu, float priorWeight)
    {
        float[][] targets = [.. faces.Select(f => ModelDerivation.Pick(f.Teacher68, layout))];
        float[][] current = [.. faces.Select(_ => (float[])model.InitialShape.Clone())];
        var features = faces.Select(_ => new float[model.Deltas.Max(d => d.Length)]).ToArray();
        int length = model.InitialShape.Length;
        var forests = new List<List<RegressionTree>>();
        var leafOf = new int[faces.Count];
        for (int l = 0; l < model.Forests.Count; l++)
        {
            for (int s = 0; s < faces.Count; s++)
                CascadeRunner.Features(model, l, faces[s].Image, faces[s].Box, current[s], features[s]);
            var forest = new List<RegressionTree>();
            foreach (RegressionTree tree in model.Forests[l])
            {
                List<float[]> values = Learn(tree, faces.Count, length, s => leafOf[s] = CascadeRunner.Leaf(tree, features[s]),
                    (s, i) => targets[s][i] - current[s][i], nu, priorWeight);
                for (int s = 0; s < faces.Count; s++)
                    CascadeRunner.Add(current[s], values[leafOf[s]]);
                forest.Add(new RegressionTree { Splits = tree.Splits, Leaves = values });
            }
            forests.Add(forest);
        }
        return new ShapePredictorFile { InitialShape = model.InitialShape, Forests = forests, AnchorIndices = model.AnchorIndices, Deltas = model.Deltas };
    }
}
