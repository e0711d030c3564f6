/*
 * Builds closed solids from triangles and appends them to the brush's mesh. The public shapes
 * compute corner points, mostly in a simple local space, and pass them with a placement matrix to
 * Tri, which transforms them and calls AddTriangle; Lathe works in model space directly and passes
 * the identity. Corners must run counter-clockwise seen from outside, because the face normal is
 * derived from that order. Star and Heart add no geometry but return outlines fit for Prism.
 */
using System.Numerics;

namespace ArStudio.ContentBuilder.Modeling;

/// <summary>Low-poly solids added to a mesh in model space: ellipsoids, boxes, tubes, lathed bodies, prisms and rings.</summary>
public static class Shapes
{
    /// <summary>
    /// Unit spheres by detail level, filled by Sphere on first use. The arrays are shared between
    /// calls, so callers must only read them.
    /// </summary>
    private static readonly Dictionary<int, (Vector3[] V, int[] F)> Spheres = new();

    /// <summary>Rotation from Euler degrees (x, then y, then z, applied in that order).</summary>
    public static Quaternion Euler(Vector3 degrees)
    {
        // The right factor of a quaternion product acts first, so seen in fixed axes z turns
        // before y and x; x, y, z is the order about axes that turn along. With (90, 0, 90), the
        // point (1, 0, 0) goes to (0, 1, 0) and then (0, 0, 1).
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * k)
             * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * k);
    }

    /// <summary>
    /// Scaling comes first, so sizes apply along the shape's own axes before it is turned and
    /// moved.
    /// </summary>
    private static Matrix4x4 Place(Vector3 center, Vector3 scale, Vector3 euler) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(Euler(euler)) * Matrix4x4.CreateTranslation(center);

    private static void Tri(Brush b, Matrix4x4 m, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var a = Vector3.Transform(p0, m);
        var c1 = Vector3.Transform(p1, m);
        var c2 = Vector3.Transform(p2, m);
        // A mirroring placement flips the winding; keep faces pointing outwards.
        if (m.GetDeterminant() < 0) (c1, c2) = (c2, c1);
        // The corners are already placed here, so the normal is right even under uneven scaling,
        // and the morph function receives model-space positions. Triangles with almost no area are
        // dropped by AddTriangle.
        b.Mesh.AddTriangle(a, c1, c2, b.Color, b.Bone.Index, b.Morph);
    }

    /// <summary>An icosphere (detail 0: 20 faces, 1: 80, 2: 320) scaled to <paramref name="radii"/>.</summary>
    public static void Ellipsoid(Brush b, Vector3 center, Vector3 radii, Vector3 euler = default, int detail = 1)
    {
        var (v, f) = Sphere(detail);
        var m = Place(center, radii, euler);
        for (int i = 0; i < f.Length; i += 3) Tri(b, m, v[f[i]], v[f[i + 1]], v[f[i + 2]]);
    }

    public static void Ball(Brush b, Vector3 center, float radius, int detail = 1) => Ellipsoid(b, center, new Vector3(radius), default, detail);

    /// <summary>A box of full extent <paramref name="size"/>.</summary>
    public static void Box(Brush b, Vector3 center, Vector3 size, Vector3 euler = default)
    {
        // The corners below lie at ±1, a cube of side 2, hence half the size as scale.
        var m = Place(center, size * 0.5f, euler);
        Vector3 P(int x, int y, int z) => new(x, y, z);
        // Splits along the a–c diagonal; both halves keep the winding of the four corners.
        void Quad(Vector3 a, Vector3 bb, Vector3 c, Vector3 d) { Tri(b, m, a, bb, c); Tri(b, m, a, c, d); }
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1));
        Quad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1));
        Quad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1));
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1));
        Quad(P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1));
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1));
    }

    /// <summary>A capped frustum from <paramref name="from"/> (radius r0) to <paramref name="to"/> (radius r1); r1 = 0 makes a cone.</summary>
    public static void Tube(Brush b, Vector3 from, Vector3 to, float r0, float r1, int sides = 7)
    {
        // Two rings make one band. With 7 sides and both radii positive that is 28 triangles, caps
        // included; with r1 = 0 it is 14.
        var rings = new[] { r0, r1 };
        Lathe(b, from, to, rings, _ => b.Color, sides, Vector2.One);
    }

    /// <summary>
    /// A body of revolution along from→to with cross-section radii at evenly spaced rings (ends capped),
    /// each band coloured by <paramref name="band"/>, the section squashed by <paramref name="squash"/> (x, y of the section).
    /// </summary>
    public static void Lathe(Brush b, Vector3 from, Vector3 to, IReadOnlyList<float> radii, Func<int, Rgb> band, int sides, Vector2 squash, float twist = 0)
    {
        var axis = to - from;
        float length = axis.Length();
        var dir = axis / length;
        // The cross product needs a helper that is not parallel to the axis, so a nearly vertical
        // one switches to x. For an upward axis u is then z and w is x, so squash.X acts along z;
        // for an axis along +z it acts along x.
        var helper = MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(helper, dir));
        var w = Vector3.Cross(dir, u);
        int n = radii.Count;
        Vector3 Ring(int i, int k)
        {
            // Odd rings are turned by half a step times twist: with 8 sides and twist 1, by 22.5
            // degrees.
            float a = (k + 0.5f * (i % 2) * twist) * MathF.Tau / sides;
            var c = from + axis * (n == 1 ? 0 : (float)i / (n - 1));
            return c + (u * MathF.Cos(a) * squash.X + w * MathF.Sin(a) * squash.Y) * radii[i];
        }
        for (int i = 0; i < n - 1; i++)
        {
            var bb = b.With(band(i));
            for (int k = 0; k < sides; k++)
            {
                var p00 = Ring(i, k); var p01 = Ring(i, k + 1); var p10 = Ring(i + 1, k); var p11 = Ring(i + 1, k + 1);
                // A ring of radius 0 is a single point, so the triangle with its edge on that ring
                // would have no area and is left out; the other one still closes the band.
                if (radii[i] > 0) Tri(bb, Matrix4x4.Identity, p00, p01, p10);
                if (radii[i + 1] > 0) Tri(bb, Matrix4x4.Identity, p01, p11, p10);
            }
        }
        var first = b.With(band(0));
        // There is one band fewer than rings, so the end cap takes the colour of band n - 2; the
        // bound keeps a single ring at band 0.
        var last = b.With(band(Math.Max(0, n - 2)));
        for (int k = 0; k < sides; k++)
        {
            // The start cap runs backwards round its ring so that it faces away from the body.
            if (radii[0] > 0) Tri(first, Matrix4x4.Identity, from, Ring(0, k + 1), Ring(0, k));
            if (radii[n - 1] > 0) Tri(last, Matrix4x4.Identity, to, Ring(n - 1, k), Ring(n - 1, k + 1));
        }
    }

    /// <summary>An outline in the xy plane (star-shaped around its origin) extruded by <paramref name="depth"/> along z.</summary>
    public static void Prism(Brush b, Vector3 center, IReadOnlyList<Vector2> outline, float depth, Vector3 euler = default, float scale = 1)
    {
        var m = Place(center, new Vector3(scale), euler);
        // The placement scales z too, so dividing first keeps the depth as given: depth 0.2 at
        // scale 2 gives h = 0.05, which ends up 0.1 on either side.
        float h = depth / scale * 0.5f;
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i]; var q = outline[(i + 1) % n];
            Vector3 pf = new(p, h), qf = new(q, h), pb = new(p, -h), qb = new(q, -h);
            // Both faces are fans around the origin, so the outline has to surround it and run
            // counter-clockwise; a clockwise one would turn the faces inwards.
            Tri(b, m, new Vector3(0, 0, h), pf, qf);
            Tri(b, m, new Vector3(0, 0, -h), qb, pb);
            Tri(b, m, pb, qb, qf);
            Tri(b, m, pb, qf, pf);
        }
    }

    /// <summary>A torus in the xy plane: ring radius <paramref name="major"/>, tube radius <paramref name="minor"/>.</summary>
    public static void Ring(Brush b, Vector3 center, float major, float minor, Vector3 euler = default, int segments = 16, int sides = 6)
    {
        var m = Place(center, Vector3.One, euler);
        Vector3 P(int i, int k)
        {
            // a runs round the ring and t round the tube; the last index plus one is a full turn
            // and meets the start again.
            float a = i * MathF.Tau / segments, t = k * MathF.Tau / sides;
            float r = major + minor * MathF.Cos(t);
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), minor * MathF.Sin(t));
        }
        for (int i = 0; i < segments; i++)
            for (int k = 0; k < sides; k++)
            {
                Tri(b, m, P(i, k), P(i + 1, k), P(i + 1, k + 1));
                Tri(b, m, P(i, k), P(i + 1, k + 1), P(i, k + 1));
            }
    }

    /// <summary>Outline of a star with <paramref name="points"/> tips.</summary>
    public static Vector2[] Star(int points, float outer, float inner) =>
        Enumerable.Range(0, points * 2).Select(i =>
        {
            // Starts with a tip at the top and goes counter-clockwise, tips at even indices: five
            // points give ten corners 36 degrees apart.
            float a = MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            return new Vector2(r * MathF.Cos(a), r * MathF.Sin(a));
        }).ToArray();

    /// <summary>Outline of a heart, point down, counter-clockwise.</summary>
    public static Vector2[] Heart(float size) =>
        Enumerable.Range(0, 24).Select(i =>
        {
            float t = i * MathF.Tau / 24;
            // The minus sign makes the outline run counter-clockwise, as Prism needs: i = 6 lies
            // on the left at x = -16.
            float x = -16 * MathF.Pow(MathF.Sin(t), 3);
            float y = 13 * MathF.Cos(t) - 5 * MathF.Cos(2 * t) - 2 * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            // The shift by 3 moves the outline up around the origin: before scaling, the notch
            // lies at y = 8 and the point at y = -14.
            return new Vector2(x, y + 3) * (size / 17f);
        }).ToArray();

    private static (Vector3[] V, int[] F) Sphere(int detail)
    {
        if (Spheres.TryGetValue(detail, out var cached)) return cached;
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        // On the unit sphere, the radii given to Ellipsoid become the true half-axes.
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<int> { 0,11,5, 0,5,1, 0,1,7, 0,7,10, 0,10,11, 1,5,9, 5,11,4, 11,10,2, 10,7,6, 7,1,8,
                                3,9,4, 3,4,2, 3,2,6, 3,6,8, 3,8,9, 4,9,5, 2,4,11, 6,2,10, 8,6,7, 9,8,1 };
        for (int d = 0; d < detail; d++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int c)
            {
                // Ordering the pair lets the two faces beside an edge find the same midpoint,
                // whichever way they run along it; the first pass thus adds 30 vertices to the 12.
                var key = a < c ? (a, c) : (c, a);
                if (!mid.TryGetValue(key, out int idx)) { idx = v.Count; v.Add(Vector3.Normalize(v[a] + v[c])); mid[key] = idx; }
                return idx;
            }
            var next = new List<int>();
            for (int i = 0; i < f.Count; i += 3)
            {
                int a = f[i], bb = f[i + 1], c = f[i + 2];
                int ab = Mid(a, bb), bc = Mid(bb, c), ca = Mid(c, a);
                // Three corner triangles and the middle one, wound like the face they replace.
                next.AddRange(new[] { a, ab, ca, bb, bc, ab, c, ca, bc, ab, bc, ca });
            }
            f = next;
        }
        return Spheres[detail] = (v.ToArray(), f.ToArray());
    }
}
