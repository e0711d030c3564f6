using System.Numerics;

namespace Kaomi;

/// <summary>The head position of this pass in metres, scene coordinates; (0, 0, 0) when none.</summary>
public interface IHeadPositionGetter
{
    Vector3 GetHeadPosition();
}
