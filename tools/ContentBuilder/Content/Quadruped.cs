/*
 * Turns a QuadrupedDesign into a skinned animal model with an idle and a walk clip. Build derives
 * the bones from the design's measures, covers them with overlapping simple shapes, lets an
 * optional callback add parts, and then writes the clips. Positions are in model space with the
 * feet at y = 0 and the head towards +z. The callback gets the finished bones and the mesh in a
 * Parts record, so it can paint on the same mesh and follow the same motion.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Builds four-legged animals with a standing idle and a looping walk.</summary>
public static class Quadruped
{
    /// <summary>The bones a feature callback can hang parts on.</summary>
    public sealed record Parts(ModelAsset Model, MeshData Mesh, Bone Body, Bone Neck, Bone Head, Bone Tail, Vector3 HeadCenter, QuadrupedDesign Design);

    /// <summary>
    /// Sizes are mostly fractions of the design's radii and lengths, so a new animal needs only new
    /// numbers. BodyRings must be at least 2 and BodyRadii.X must not be zero, since both end up in
    /// divisors.
    /// </summary>
    public static ModelAsset Build(QuadrupedDesign design, Action<Parts>? features = null)
    {
        var m = new ModelAsset(design.Name);
        var r = design.BodyRadii;
        // The factor 0.8 puts the underside of the body 0.2 * r.Y below the leg length, so the
        // legs start inside the body and leave no gap.
        float bodyY = design.LegLength + r.Y * 0.8f;
        var body = m.Bone("body", m.Root, new Vector3(0, bodyY, 0));
        var neckBase = new Vector3(0, bodyY + r.Y * 0.45f, r.Z * 0.75f);
        var neck = m.Bone("neck", body, neckBase);
        var headCenter = neckBase + new Vector3(0, design.NeckRise, design.HeadSize * 0.6f);
        var head = m.Bone("head", neck, headCenter);
        var tail = m.Bone("tail", body, new Vector3(0, bodyY + r.Y * 0.35f, -r.Z * 0.92f));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var coat = new Brush(mesh, design.Coat, body);

        // Body: a lathed ellipsoid along z, banded when the design paints stripes.
        int n = design.BodyRings;
        // t runs from -1 to 1 and sqrt(1 - t * t) gives the outline of an ellipse. The floor of
        // 0.04 keeps the end rings at 0.2 rather than closing to a point. With 9 rings the factors
        // begin 0.2, 0.66 and reach 1 at ring 4.
        var radii = Enumerable.Range(0, n).Select(i => { float t = (float)i / (n - 1) * 2 - 1; return MathF.Sqrt(MathF.Max(0.04f, 1 - t * t)); }).ToArray();
        // Radii are scaled by r.X and the second axis is stretched by r.Y / r.X, which gives the
        // body its own height and width from one list.
        Shapes.Lathe(coat, new Vector3(0, bodyY, -r.Z), new Vector3(0, bodyY, r.Z), radii.Select(x => x * r.X).ToArray(),
            design.Bands ?? (_ => design.Coat), 8, new Vector2(1, r.Y / r.X));
        Shapes.Ellipsoid(coat.With(design.Belly), new Vector3(0, bodyY - r.Y * 0.45f, 0), new Vector3(r.X * 0.8f, r.Y * 0.55f, r.Z * 0.75f), default, 1);

        // Neck and head.
        var neckBrush = coat.With(neck);
        // The neck starts inside the body and ends inside the head, so both seams stay hidden when
        // the bones turn. The band index is shifted by one, so the neck's stripes start at the
        // design's band 1.
        Shapes.Lathe(neckBrush, neckBase - new Vector3(0, r.Y * 0.3f, r.Z * 0.1f), headCenter - new Vector3(0, design.HeadSize * 0.3f, design.HeadSize * 0.2f),
            new[] { r.X * 0.55f, r.X * 0.45f, design.HeadSize * 0.55f }, design.Bands is null ? _ => design.Coat : i => design.Bands(i + 1), 7, Vector2.One);
        var headBrush = coat.With(head);
        float hs = design.HeadSize;
        Shapes.Ellipsoid(headBrush, headCenter, new Vector3(hs * 0.75f, hs * 0.7f, hs * 0.8f), default, 1);
        // Centre and depth radius together make the snout reach from 0.3 * hs to 0.8 * hs +
        // SnoutLength. The head itself ends at 0.8 * hs, so SnoutLength is exactly how far the
        // muzzle sticks out.
        var snoutCenter = headCenter + new Vector3(0, -hs * 0.2f, hs * 0.55f + design.SnoutLength * 0.5f);
        Shapes.Ellipsoid(headBrush.With(design.Snout), snoutCenter, new Vector3(hs * 0.5f, hs * 0.42f, design.SnoutLength * 0.5f + hs * 0.25f), default, 1);
        Shapes.Ellipsoid(headBrush.With(Colors.Ink), snoutCenter + new Vector3(0, hs * 0.25f, design.SnoutLength * 0.5f + hs * 0.2f), new Vector3(hs * 0.18f, hs * 0.1f, hs * 0.08f), default, 0);
        Features.Eyes(headBrush, headCenter + new Vector3(0, hs * 0.2f, hs * 0.62f), hs * 0.75f, hs * 0.16f, design.Iris);
        foreach (float side in new[] { -1f, 1f })
        {
            var earBase = headCenter + new Vector3(side * hs * 0.45f, hs * 0.5f, -hs * 0.1f);
            // Round ears are a flat ellipsoid with a smaller one in the snout colour in front;
            // otherwise the ear is a cone that leans outwards and slightly back.
            if (design.RoundEars)
            {
                Shapes.Ellipsoid(headBrush, earBase + new Vector3(0, design.EarLength * 0.3f, 0), new Vector3(design.EarLength * 0.6f, design.EarLength * 0.6f, design.EarLength * 0.3f), default, 1);
                Shapes.Ellipsoid(headBrush.With(design.Snout), earBase + new Vector3(0, design.EarLength * 0.3f, design.EarLength * 0.15f), new Vector3(design.EarLength * 0.35f, design.EarLength * 0.35f, design.EarLength * 0.2f), default, 0);
            }
            else
            {
                Shapes.Tube(headBrush, earBase, earBase + new Vector3(side * design.EarLength * 0.35f, design.EarLength, -design.EarLength * 0.1f), hs * 0.17f, 0, 5);
            }
        }

        // Legs with hooves or paws.
        var legBones = new List<Bone>();
        // This order, front left, front right, back left, back right, is the order of legBones,
        // and the walk's phase table relies on it.
        foreach (var (name, x, z) in new[] { ("leg.FL", 1f, 1f), ("leg.FR", -1f, 1f), ("leg.BL", 1f, -1f), ("leg.BR", -1f, -1f) })
        {
            var hip = new Vector3(x * r.X * 0.55f, design.LegLength + r.Y * 0.3f, z * r.Z * 0.55f);
            var leg = m.Bone(name, body, hip);
            legBones.Add(leg);
            var lb = coat.With(leg);
            var foot = new Vector3(hip.X, design.LegLength * 0.12f, hip.Z);
            int bands = design.Bands is null ? 2 : 5;
            // The list has bands + 1 radii, falling from 1.15 to 0.85 of LegRadius; with 2 bands
            // they are 1.15, 1 and 0.85. Striped animals get 5 bands so the stripes have room. The
            // hoof then covers the last 12% of the leg down to y = 0.
            Shapes.Lathe(lb, hip, foot, Enumerable.Range(0, bands + 1).Select(i => design.LegRadius * (1.15f - 0.3f * i / bands)).ToArray(),
                design.Bands is null ? _ => design.Coat : i => design.Bands(i), 6, Vector2.One);
            Shapes.Tube(lb.With(design.Hoof), foot, new Vector3(foot.X, 0, foot.Z + design.LegRadius * 0.2f), design.LegRadius * 0.95f, design.LegRadius * 1.05f, 6);
        }

        // Tail.
        var tailEnd = tail.World.Translation + new Vector3(0, -design.TailLength * 0.5f, -design.TailLength * 0.85f);
        Shapes.Tube(coat.With(tail), tail.World.Translation, tailEnd, design.TailRadius, design.TailRadius * 0.6f, 5);
        if (design.TailTip is { } tip) Shapes.Ellipsoid(coat.With(tail).With(tip), tailEnd, new Vector3(design.TailRadius * 1.6f, design.TailRadius * 2.2f, design.TailRadius * 1.6f), default, 0);

        // Runs after the standard parts and bones exist but before the clips, so the callback can
        // use any bone in Parts.
        features?.Invoke(new Parts(m, mesh, body, neck, head, tail, headCenter, design));

        m.Clip("idle", 2.4f)
            .Move(body, p => new Vector3(0, 0.006f * Clip.Wave(p, 0, 2), 0))
            .Rotate(head, p => new Vector3(6 * Clip.Wave(p, 0.25f), 14 * Clip.Wave(p), 4 * Clip.Wave(p, 0.1f)))
            .Rotate(neck, p => new Vector3(-4 * Clip.Wave(p, 0, 1), 0, 0))
            .Rotate(tail, p => new Vector3(0, 25 * Clip.Wave(p, 0, 3), 0));
        var walk = m.Clip("walk", 0.9f)
            .Move(body, p => new Vector3(0, 0.012f * MathF.Abs(Clip.Wave(p, 0, 1)), 0))
            .Rotate(body, p => new Vector3(0, 0, 2 * Clip.Wave(p)))
            .Rotate(head, p => new Vector3(5 * Clip.Wave(p, 0, 2), 0, 0))
            .Rotate(tail, p => new Vector3(0, 18 * Clip.Wave(p), 0));
        // Legs with equal phase move together: front left with back right, and front right with
        // back left half a cycle later. This is a diagonal gait.
        float[] phase = { 0f, 0.5f, 0.5f, 0f };
        for (int i = 0; i < 4; i++)
        {
            // The lambda captures this per-turn copy. Had it used phase[i], it would share one
            // loop variable, which is 4 after the loop and outside the table.
            float ph = phase[i];
            walk.Rotate(legBones[i], p => new Vector3(28 * Clip.Wave(p, ph), 0, 0));
        }
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "walk");
        return m;
    }
}
