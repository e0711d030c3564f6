namespace ArStudio.Platform.Rendering;

/// <summary>
/// Unit shapes centred on their object: a sphere and a cube 1 across, a cylinder and a cone 1 across
/// standing on y = 0 and reaching y = 1, a torus of radius 1 with a tube of radius 0.25.
/// </summary>
public enum MeshShape { Sphere, Cylinder, Cone, Cube, Torus }
