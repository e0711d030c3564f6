using ArStudio.Vision;

namespace Kaomi;

/// <summary>The face rectangle found in this pass, in full-frame pixels; the zero rectangle when none.</summary>
public interface IFaceRectGetter
{
    FaceRect GetFaceRect();
}
