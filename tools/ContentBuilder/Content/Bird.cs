/*
 * Builds a bird of any size as a skinned model with an idle and a flap clip. Build places the
 * bones, paints body, head, wings, tail and legs onto them, and then animates the bones. Nearly
 * all measures are multiples of size, so one set of proportions serves both small and large birds.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Builds birds: a round body, wings that flap, a pecking idle.</summary>
public static class Bird
{
    public static ModelAsset Build(string name, Rgb feathers, Rgb belly, Rgb beak, Rgb legs, float size, Rgb? crest = null)
    {
        var m = new ModelAsset(name);
        float s = size;
        var body = m.Bone("body", m.Root, new Vector3(0, s * 0.55f, 0));
        var head = m.Bone("head", body, new Vector3(0, s * 0.95f, s * 0.22f));
        var wingL = m.Bone("wing.L", body, new Vector3(s * 0.3f, s * 0.7f, 0));
        var wingR = m.Bone("wing.R", body, new Vector3(-s * 0.3f, s * 0.7f, 0));
        var tail = m.Bone("tail", body, new Vector3(0, s * 0.5f, -s * 0.35f));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(mesh, feathers, body);

        Shapes.Ellipsoid(b, new Vector3(0, s * 0.55f, 0), new Vector3(s * 0.34f, s * 0.36f, s * 0.42f), new Vector3(-15, 0, 0), 2);
        Shapes.Ellipsoid(b.With(belly), new Vector3(0, s * 0.5f, s * 0.14f), new Vector3(s * 0.26f, s * 0.28f, s * 0.3f), new Vector3(-15, 0, 0), 1);
        var hb = b.With(head);
        var hc = new Vector3(0, s * 1.0f, s * 0.26f);
        Shapes.Ellipsoid(hb, hc, new Vector3(s * 0.25f, s * 0.24f, s * 0.25f), default, 2);
        Features.Eyes(hb, hc + new Vector3(0, s * 0.05f, s * 0.19f), s * 0.26f, s * 0.05f);
        Shapes.Tube(hb.With(beak), hc + new Vector3(0, -s * 0.04f, s * 0.18f), hc + new Vector3(0, -s * 0.07f, s * 0.42f), s * 0.08f, 0, 6);
        // Without a crest colour nothing is added. Otherwise three cones fan backwards, each lower
        // than the one before: their tips sit 0.38, 0.34 and 0.30 s above the head centre and 0.1,
        // 0.2 and 0.3 s behind it.
        if (crest is { } c)
            for (int i = 0; i < 3; i++)
                Shapes.Tube(hb.With(c), hc + new Vector3(0, s * 0.2f, -s * 0.02f * i), hc + new Vector3(0, s * 0.38f - s * 0.04f * i, -s * 0.1f * (i + 1)), s * 0.04f, 0, 5);

        foreach (var (wing, side) in new[] { (wingL, 1f), (wingR, -1f) })
        {
            // Read back from the bone, so the wing shape follows if the bone is moved.
            var root = wing.World.Translation;
            Shapes.Ellipsoid(b.With(wing), root + new Vector3(side * s * 0.12f, -s * 0.12f, -s * 0.06f), new Vector3(s * 0.09f, s * 0.26f, s * 0.28f), new Vector3(0, 0, side * 25), 1);
        }
        Shapes.Ellipsoid(b.With(tail), tail.World.Translation + new Vector3(0, s * 0.02f, -s * 0.12f), new Vector3(s * 0.16f, s * 0.04f, s * 0.2f), new Vector3(25, 0, 0), 1);
        // The legs have no bones of their own. They are painted on the body bone and rise with it
        // in the flap clip.
        foreach (float side in new[] { -1f, 1f })
        {
            var hip = new Vector3(side * s * 0.12f, s * 0.25f, 0);
            var foot = new Vector3(side * s * 0.13f, 0.01f, s * 0.03f);
            Shapes.Tube(b.With(legs), hip, foot, s * 0.035f, s * 0.03f, 5);
            Shapes.Box(b.With(legs), foot + new Vector3(0, 0, s * 0.06f), new Vector3(s * 0.12f, s * 0.02f, s * 0.16f));
        }

        // The peck is half a sine between p = 0.55 and 0.75: 0 degrees at both ends, so the head
        // does not jump, and 35 at p = 0.65.
        m.Clip("idle", 2.0f)
            .Rotate(head, p => new Vector3(p is > 0.55f and < 0.75f ? 35 * MathF.Sin((p - 0.55f) / 0.2f * MathF.PI) : 0, 20 * Clip.Wave(p), 0))
            .Rotate(tail, p => new Vector3(0, 15 * Clip.Wave(p, 0, 2), 0))
            .Rotate(wingL, p => new Vector3(0, 0, 4 * Clip.Wave(p, 0, 2)))
            .Rotate(wingR, p => new Vector3(0, 0, -4 * Clip.Wave(p, 0, 2)));
        // Adding 1 keeps the lift from going negative as long as Wave stays within -1 to 1.
        m.Clip("flap", 0.5f)
            .Move(body, p => new Vector3(0, s * 0.12f * (1 + Clip.Wave(p, 0.25f)), 0))
            .Rotate(wingL, p => new Vector3(0, 0, 55 * Clip.Wave(p)))
            .Rotate(wingR, p => new Vector3(0, 0, -55 * Clip.Wave(p)))
            .Rotate(tail, p => new Vector3(10 * Clip.Wave(p), 0, 0))
            .Rotate(head, p => new Vector3(-6 * Clip.Wave(p), 0, 0));
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "flap");
        return m;
    }
}
