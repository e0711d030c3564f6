/*
 * Turns a BipedDesign into a skinned model with an idle and a walk clip. Build derives its
 * measures from height, head size and body width, creates bones from the hips outward while
 * painting geometry onto them, runs the optional feature callback, then records the clips and the
 * animator entry. The order matters: the callback receives finished bones, and the clips need the
 * arms list and the leg names to exist.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Builds two-legged characters with an idle and a looping walk (or a waddle or hop).</summary>
public static class Biped
{
    /// <summary>The bones a feature callback can hang parts on.</summary>
    public sealed record Parts(ModelAsset Model, MeshData Mesh, Bone Hips, Bone Chest, Bone Head, Bone ArmL, Bone ArmR, Vector3 HeadCenter, BipedDesign Design);

    public static ModelAsset Build(BipedDesign design, Action<Parts>? features = null)
    {
        var m = new ModelAsset(design.Name);
        float h = design.Height, hs = design.HeadSize, w = design.BodyWidth;
        // The head takes 1.9 head sizes, twice the 0.95 used for its centre offset and vertical
        // radius, so a round crown ends at h. With h = 1 and hs = 0.2, chestTop is 0.62, the head
        // centre 0.81 and the crown 0.81 + 0.19 = 1.
        float legTop = h * 0.3f, chestTop = h - hs * 1.9f;
        var hips = m.Bone("hips", m.Root, new Vector3(0, legTop, 0));
        var chest = m.Bone("chest", hips, new Vector3(0, (legTop + chestTop) / 2, 0));
        var headCenter = new Vector3(0, chestTop + hs * 0.95f, 0);
        var head = m.Bone("head", chest, new Vector3(0, chestTop, 0));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(mesh, design.Shirt, chest);

        // Torso: a rounded barrel, shirt above the belt, pants below.
        Shapes.Lathe(b, new Vector3(0, legTop - h * 0.04f, 0), new Vector3(0, chestTop + hs * 0.1f, 0),
            new[] { w * 0.42f, w * 0.5f, w * 0.52f, w * 0.5f, w * 0.38f, w * 0.2f }, i => i < 1 ? design.Pants : design.Shirt, 8, new Vector2(1, 0.8f));
        var hb = b.With(head).With(design.Skin);
        if (design.BoxyHead) Shapes.Box(hb, headCenter, new Vector3(hs * 1.9f, hs * 1.7f, hs * 1.7f));
        else Shapes.Ellipsoid(hb, headCenter, new Vector3(hs, hs * 0.95f, hs * 0.95f), default, 2);
        var face = headCenter + new Vector3(0, hs * 0.08f, hs * (design.BoxyHead ? 0.88f : 0.8f));
        Features.Eyes(hb, face, hs * 0.75f, hs * 0.17f, design.Iris);
        if (design.Smile) Features.Smile(hb.With(Colors.Ink), face + new Vector3(0, -hs * 0.38f, hs * 0.05f), hs * 0.35f, hs * 0.045f);

        // Arms hang from the shoulders (or reach forward), legs from the hips.
        float armLength = design.ArmLength > 0 ? design.ArmLength : h * 0.3f;
        var arms = new List<Bone>();
        // The +x side comes first, so arms[0] is arm.L and arms[1] is arm.R. Parts and the clips
        // below depend on that order.
        foreach (var (name, side) in new[] { ("arm.L", 1f), ("arm.R", -1f) })
        {
            var shoulder = new Vector3(side * w * 0.5f, chestTop - h * 0.02f, 0);
            var arm = m.Bone(name, chest, shoulder);
            arms.Add(arm);
            var hand = design.ArmsForward ? shoulder + new Vector3(side * w * 0.05f, -armLength * 0.12f, armLength) : shoulder + new Vector3(side * w * 0.22f, -armLength, 0);
            var ab = b.With(arm);
            // The sleeve runs to 55 % of the arm and the skin starts at 50 %, so the overlap hides
            // the joint.
            Shapes.Tube(ab, shoulder, Vector3.Lerp(shoulder, hand, 0.55f), w * 0.13f, w * 0.11f, 6);
            Shapes.Tube(ab.With(design.Skin), Vector3.Lerp(shoulder, hand, 0.5f), hand, w * 0.1f, w * 0.09f, 6);
            Shapes.Ball(ab.With(design.Skin), hand, w * 0.12f, 1);

            var hip = new Vector3(side * w * 0.24f, legTop, 0);
            var leg = m.Bone(side > 0 ? "leg.L" : "leg.R", hips, hip);
            var lb = b.With(leg).With(design.Pants);
            var ankle = new Vector3(hip.X, h * 0.05f, 0);
            Shapes.Tube(lb, hip, ankle, w * 0.15f, w * 0.12f, 6);
            Shapes.Ellipsoid(lb.With(design.Shoes), new Vector3(hip.X, h * 0.04f, w * 0.07f), new Vector3(w * 0.15f, h * 0.045f, w * 0.25f), default, 1);
        }
        // Runs after the body is painted and before any clip exists, so a callback can add
        // geometry and bones, but the clips below drive just the basic skeleton.
        features?.Invoke(new Parts(m, mesh, hips, chest, head, arms[0], arms[1], headCenter, design));

        // The loop keeps no reference to the legs, and First throws if these names stop matching
        // the ones given there.
        var legL = m.Bones.First(x => x.Name == "leg.L");
        var legR = m.Bones.First(x => x.Name == "leg.R");
        m.Clip("idle", 2.6f)
            .Move(hips, p => new Vector3(0, 0.006f * Clip.Wave(p, 0, 2), 0))
            .Rotate(chest, p => new Vector3(2 * Clip.Wave(p, 0, 2), 0, 0))
            .Rotate(head, p => new Vector3(4 * Clip.Wave(p, 0.3f), 12 * Clip.Wave(p), 5 * Clip.Wave(p, 0.15f)))
            .Rotate(arms[0], p => new Vector3(design.ArmsForward ? 6 * Clip.Wave(p, 0, 2) : 0, 0, 6 + 5 * Clip.Wave(p, 0, 2)))
            .Rotate(arms[1], p => new Vector3(design.ArmsForward ? 6 * Clip.Wave(p, 0.5f, 2) : 0, 0, -6 - 5 * Clip.Wave(p, 0, 2)));
        // The clip is named "walk" for each gait, so the animator entry fits them all. Hop wins
        // when both flags are set, but Waddle still shortens the clip to 0.8.
        var walk = m.Clip("walk", design.Waddle ? 0.8f : 1.0f);
        if (design.Hop)
        {
            // Max cuts off negative values, so the hips never sink below their rest height. Both
            // legs share one angle and the arms mirror each other, as both feet leave the ground
            // together.
            walk.Move(hips, p => new Vector3(0, 0.1f * h * MathF.Max(0, Clip.Wave(p * 0.5f)), 0))
                .Rotate(legL, p => new Vector3(-25 * MathF.Max(0, Clip.Wave(p * 0.5f)), 0, 0))
                .Rotate(legR, p => new Vector3(-25 * MathF.Max(0, Clip.Wave(p * 0.5f)), 0, 0))
                .Rotate(arms[0], p => new Vector3(0, 0, 40 * MathF.Max(0, Clip.Wave(p * 0.5f))))
                .Rotate(arms[1], p => new Vector3(0, 0, -40 * MathF.Max(0, Clip.Wave(p * 0.5f))));
        }
        else if (design.Waddle)
        {
            // The arms share the sign of the swing around a spread of ±20 degrees, so they tip
            // with the body while the legs alternate.
            walk.Rotate(hips, p => new Vector3(0, 0, 9 * Clip.Wave(p)))
                .Move(hips, p => new Vector3(0, 0.015f * MathF.Abs(Clip.Wave(p)), 0))
                .Rotate(legL, p => new Vector3(15 * Clip.Wave(p), 0, 0))
                .Rotate(legR, p => new Vector3(-15 * Clip.Wave(p), 0, 0))
                .Rotate(arms[0], p => new Vector3(0, 0, 20 + 15 * Clip.Wave(p)))
                .Rotate(arms[1], p => new Vector3(0, 0, -20 + 15 * Clip.Wave(p)));
        }
        else
        {
            float swing = design.ArmsForward ? 10 : 30;
            // Abs lifts the hips on both halves of the wave, once for each step. Each arm turns
            // against the leg on its own side.
            walk.Move(hips, p => new Vector3(0, 0.015f * MathF.Abs(Clip.Wave(p)), 0))
                .Rotate(hips, p => new Vector3(0, 6 * Clip.Wave(p), design.ArmsForward ? 5 * Clip.Wave(p) : 0))
                .Rotate(legL, p => new Vector3(28 * Clip.Wave(p), 0, 0))
                .Rotate(legR, p => new Vector3(-28 * Clip.Wave(p), 0, 0))
                .Rotate(arms[0], p => new Vector3(-swing * Clip.Wave(p), 0, 4))
                .Rotate(arms[1], p => new Vector3(swing * Clip.Wave(p), 0, -4))
                .Rotate(head, p => new Vector3(design.ArmsForward ? 10 + 6 * Clip.Wave(p, 0, 2) : 3 * Clip.Wave(p, 0, 2), 0, design.ArmsForward ? 12 : 0));
        }
        // These are the clip names used above, so rename them together.
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "walk");
        return m;
    }
}
