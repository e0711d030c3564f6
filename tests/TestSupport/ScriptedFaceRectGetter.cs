using ArStudio.Vision.Detection;
using Kaomi;

namespace ArStudio.TestSupport;

/// <summary>The face rectangle stage with a scripted face search in place of the cascade.</summary>
public sealed class ScriptedFaceRectGetter(FakeFaceDetector detector) : OpenCVFaceRectGetter
{
    protected override IFaceDetector CreateDetector(string cascadePath) => detector;
}
