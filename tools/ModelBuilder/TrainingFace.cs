namespace ArStudio.Tools.ModelBuilder;

/// <summary>One training example for leaf refitting: an image, a face box, and the 68-point model's prediction there (normalised).</summary>
public sealed record TrainingFace(GreyImage Image, CascadeRunner.Box Box, float[] Teacher68);
