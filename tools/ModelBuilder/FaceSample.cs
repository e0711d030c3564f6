using ArStudio.Vision;
using OpenCvSharp;

namespace ArStudio.Tools.ModelBuilder;

/// <summary>A face to measure on: the image, the detector's rectangle and the full model's 68 points there.</summary>
public sealed record FaceSample(string Source, Mat Image, FaceRect Rect, Point2f[] Reference68);
