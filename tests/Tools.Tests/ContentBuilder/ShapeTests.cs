/*
 * Builds each solid with a Brush into a fresh mesh and checks that its triangles face away from
 * the solid's middle. The member data pairs a name with a build action, so a new solid needs just
 * one more row. All solids are placed around the same Center, which the theory then uses as its
 * inside point.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.Tools.Tests;

public class ShapeTests
{
    private static readonly Vector3 Center = new(0.3f, 1.2f, -0.4f);

    public static TheoryData<string, Action<Brush>> Solids => new()
    {
        { "box", b => Shapes.Box(b, Center, new Vector3(0.4f, 0.2f, 0.6f), new Vector3(10, 20, 30)) },
        { "ellipsoid", b => Shapes.Ellipsoid(b, Center, new Vector3(0.3f, 0.5f, 0.2f), new Vector3(0, 45, 0), 2) },
        { "tube", b => Shapes.Tube(b, Center - new Vector3(0, 0.3f, 0.1f), Center + new Vector3(0, 0.3f, 0.1f), 0.2f, 0.1f) },
        { "cone", b => Shapes.Tube(b, Center - new Vector3(0.2f, 0, 0), Center + new Vector3(0.2f, 0, 0), 0.15f, 0) },
        { "lathe", b => Shapes.Lathe(b, Center - new Vector3(0, 0, 0.5f), Center + new Vector3(0, 0, 0.5f), new[] { 0.1f, 0.3f, 0.35f, 0.2f }, _ => b.Color, 8, new Vector2(1, 0.7f)) },
        { "star prism", b => Shapes.Prism(b, Center, Shapes.Star(5, 0.3f, 0.12f), 0.08f) },
        { "heart prism", b => Shapes.Prism(b, Center, Shapes.Heart(0.3f), 0.08f, new Vector3(0, 30, 0)) },
    };

    [Theory]
    [MemberData(nameof(Solids))]
    public void Every_face_of_a_solid_points_outwards(string shape, Action<Brush> build)
    {
        var mesh = new MeshData(shape);
        var model = new ModelAsset("Test");
        build(new Brush(mesh, Rgb.Hex("#808080"), model.Root));
        Assert.True(mesh.VertexCount > 0);
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            // Vertices are read as consecutive triples, one triangle each. The vector from Center
            // to the centroid leads outwards, so a positive dot product with the normal means an
            // outward face; a triangle wound the wrong way gives a negative one. A new row must
            // therefore surround Center.
            var centroid = (mesh.Positions[i] + mesh.Positions[i + 1] + mesh.Positions[i + 2]) / 3;
            Assert.True(Vector3.Dot(mesh.Normals[i], centroid - Center) > 0, $"{shape}: triangle {i / 3} faces inwards");
        }
    }
}
