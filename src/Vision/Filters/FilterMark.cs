using OpenCvSharp;

namespace ArStudio.Vision.Filters;

/// <summary>One debug mark of a point filter: a filled circle the caller draws onto the frame (colour as RGBA).</summary>
public readonly record struct FilterMark(Point2f Center, int Radius, Scalar Color);
