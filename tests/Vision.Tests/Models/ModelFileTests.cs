/*
 * Checks the packaged landmark models and the code that reads, cuts and writes them. The fitted
 * points of a model are compared with those the 68-point model gives for the same face, mapped
 * through LandmarkLayout, and the layouts are tested alone on made-up points. The other tests take
 * ShapePredictorFile through load, ModelDerivation.Truncate and save, and DlibFloat through its
 * number encoding and back.
 */
using ArStudio.Tools.ModelBuilder;
using ArStudio.Vision.Landmarks;
using OpenCvSharp;

namespace ArStudio.Vision.Tests.Models;

public class ModelFileTests
{
    public static TheoryData<string, int> PackagedModels => new()
    {
        { "sp_human_face_68.dat", 68 },
        { "sp_human_face_68_for_mobile.dat", 68 },
        { "sp_human_face_17.dat", 17 },
        { "sp_human_face_17_for_mobile.dat", 17 },
        { "sp_human_face_6.dat", 6 },
        { "sp_human_face_5.dat", 5 },
    };

    [Theory]
    [MemberData(nameof(PackagedModels))]
    public void Every_model_has_its_point_count_in_the_compact_layout(string file, int count)
    {
        // The reference for each case: it supplies the face box, the expected points and the
        // scale.
        using var full = new FaceLandmarkDetector(TestData.Model("sp_human_face_68.dat"), new RecordingLog());
        using var model = new FaceLandmarkDetector(TestData.Model(file), new RecordingLog());
        Assert.Equal(count, model.PartCount);

        using Mat frame = TestData.FaceRgba();
        full.SetImage(frame);
        model.SetImage(frame);
        // Both models fit in this one box, so a difference comes from the landmarks and not from
        // two detections.
        FaceRect face = full.DetectFaces()[0].Rect;
        Point2f[] expected = LandmarkLayout.ForCount(count)!.From68(full.FitLandmarks(face)!);
        List<Point2f> actual = model.FitLandmarks(face)!;
        // Ties the tolerance to the size of the face: with 60 px between the eyes a point may be 9
        // px off.
        double iod = LandmarkLayout.InterOcularDistance(full.FitLandmarks(face)!);
        // Each point lands where its layout says; a point out of order would be a whole feature away.
        for (int i = 0; i < count; i++)
        {
            double d = Point2f.Distance(actual[i], expected[i]);
            Assert.True(d < 0.15 * iod, $"{file} point {i}: {d:F1} px from its 68-point place (IOD {iod:F1})");
        }
    }

    [Fact]
    public void Layouts_follow_the_compact_definitions()
    {
        // Point i is (i, 1000 + i), so a result shows which index it came from. A half such as
        // 37.5 can only be an average of points, and the offset of 1000 exposes swapped
        // coordinates.
        var p = Enumerable.Range(0, 68).Select(i => new Point2f(i, 1000 + i)).ToList();
        Point2f[] p17 = LandmarkLayout.Points17.From68(p);
        Assert.Equal(new Point2f(30, 1030), p17[0]);
        Assert.Equal(new Point2f(39, 1039), p17[3]);
        Assert.Equal(new Point2f(37.5f, 1037.5f), p17[9]);
        Assert.Equal(new Point2f(46.5f, 1046.5f), p17[12]);
        Assert.Equal(new Point2f(57, 1057), p17[16]);
        // The 6-point layout is the first six entries of the 17-point one, in the same order.
        Assert.Equal(p17.Take(6), LandmarkLayout.Points6.From68(p));
        Assert.Equal([new(45, 1045), new(42, 1042), new(36, 1036), new(39, 1039), new(33, 1033)], LandmarkLayout.Points5.From68(p));
    }

    [Fact]
    public void A_model_saved_after_loading_is_byte_for_byte_the_file()
    {
        string source = TestData.Model("sp_human_face_6.dat");
        string copy = Path.Combine(Directory.CreateTempSubdirectory("arstudio-model-").FullName, "copy.dat");
        ShapePredictorFile model = ShapePredictorFile.Load(source);
        // Truncating to the full number of levels and trees drops nothing, so this also shows that
        // Truncate and Save lose no field and keep the order of the file.
        ModelDerivation.Truncate(model, model.Forests.Count, model.Forests.Max(f => f.Count)).Save(copy);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    [InlineData(-0.375f)]
    [InlineData(1e-7f)]
    [InlineData(123456.78f)]
    [InlineData(float.PositiveInfinity)]
    public void Floats_survive_dlib_encoding(float value)
    {
        // The comparison is exact, without a tolerance. The value -0.375 is a short binary
        // fraction, 1e-7 is not, and infinity has no finite mantissa, so the pair needs a special
        // form for it.
        var (mantissa, exponent) = DlibFloat.FromFloat(value);
        Assert.Equal(value, DlibFloat.ToFloat(mantissa, exponent));
    }

    [Fact]
    public void Truncation_keeps_the_leading_levels_and_trees()
    {
        ShapePredictorFile model = ShapePredictorFile.Load(TestData.Model("sp_human_face_6.dat"));
        ShapePredictorFile small = ModelDerivation.Truncate(model, 3, 7);
        Assert.Equal(3, small.Forests.Count);
        Assert.All(small.Forests, f => Assert.Equal(7, f.Count));
        // The last tree kept, level index 2 and tree index 6, is the same object in both models.
        // Trees are shared and not cloned, so changing one would show in the other.
        Assert.Same(model.Forests[2][6], small.Forests[2][6]);
        // Anchor indices run parallel to the levels and have to be cut to the same length.
        Assert.Equal(model.AnchorIndices.Take(3), small.AnchorIndices);
    }
}
