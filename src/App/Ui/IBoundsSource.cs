using System.Numerics;

namespace ArStudio.App.Ui;

/// <summary>A rendered object's world-space bounding box size.</summary>
public interface IBoundsSource
{
    Vector3 BoundsSize { get; }
}
