/*
 * Builds three characters by hand, without a shared body builder. Each method first creates its
 * bones, parents before children, then paints shapes onto one skinned mesh with a brush that
 * carries the current colour and bone, and last adds two looping clips and the animator entry that
 * names them. Bone and shape positions are both given in model space, not relative to the parent,
 * so a shape and the joint it turns about can be compared directly. Moving a bone therefore means
 * checking the shapes painted on it too.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>Characters that are neither animals nor people: a tree, a snowman, a lantern mascot.</summary>
public static class Props
{
    /// <summary>
    /// The trunk bones form a chain, so a turn of a lower bone carries everything above it. Foliage
    /// on the side branches belongs to the middle bone, like the branches themselves, while the
    /// crown belongs to the top bone.
    /// </summary>
    public static ModelAsset Tree()
    {
        var m = new ModelAsset("Tree");
        var trunk = m.Bone("trunk", m.Root, new Vector3(0, 0, 0));
        var mid = m.Bone("trunk.001", trunk, new Vector3(0, 0.35f, 0));
        var top = m.Bone("trunk.002", mid, new Vector3(0, 0.7f, 0));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(mesh, Colors.Brown, trunk);
        // The lower trunk ends at 0.38 and the upper one starts at 0.35. The overlap hides the
        // joint when the middle bone bends.
        Shapes.Tube(b, new Vector3(0, 0, 0), new Vector3(0, 0.38f, 0), 0.09f, 0.07f, 7);
        Shapes.Tube(b.With(mid), new Vector3(0, 0.35f, 0), new Vector3(0, 0.75f, 0), 0.07f, 0.05f, 7);
        Shapes.Tube(b.With(mid), new Vector3(0, 0.55f, 0), new Vector3(0.22f, 0.78f, 0.05f), 0.035f, 0.02f, 5);
        Shapes.Tube(b.With(mid), new Vector3(0, 0.5f, 0), new Vector3(-0.2f, 0.72f, -0.04f), 0.035f, 0.02f, 5);
        // The first two side balls in green tones surround the branch ends, for example the branch
        // tip (0.22, 0.78, 0.05) inside the ball at (0.22, 0.82, 0.05) with radius 0.2. Move a
        // branch and its ball together.
        foreach (var (c, r, col, bone) in new[]
        {
            (new Vector3(0, 0.95f, 0), 0.33f, Colors.Leaf, top),
            (new Vector3(0.22f, 0.82f, 0.05f), 0.2f, Colors.Green, mid),
            (new Vector3(-0.22f, 0.78f, -0.04f), 0.21f, Colors.DarkLeaf, mid),
            (new Vector3(0.1f, 1.18f, -0.05f), 0.22f, Colors.Green, top),
            (new Vector3(-0.12f, 1.12f, 0.1f), 0.2f, Colors.Lime, top),
            (new Vector3(0.05f, 0.9f, 0.22f), 0.2f, Colors.Green, top),
        })
            Shapes.Ball(b.With(bone).With(col), c, r, 1);
        // The fixed seed gives the same fruit heights on repeated builds, so the model does not
        // change from run to run.
        var rnd = new Random(7);
        for (int i = 0; i < 9; i++)
        {
            // Steps of 2.4 radians, close to the golden angle, scatter the fruit around the crown
            // without lining it up. Heights run from 0.8 to just under 1.25. Fruits 0, 3 and 6 are
            // pink, the other six red.
            float a = i * 2.4f, y = 0.8f + (float)rnd.NextDouble() * 0.45f;
            var p = new Vector3(MathF.Cos(a) * 0.3f, y, MathF.Sin(a) * 0.3f + 0.04f);
            Shapes.Ball(b.With(top).With(i % 3 == 0 ? Colors.Pink : Colors.Red), p, 0.04f, 1);
        }
        Features.Eyes(b.With(mid), new Vector3(0, 0.5f, 0.07f), 0.06f, 0.018f);
        Features.Smile(b.With(mid).With(Colors.Ink), new Vector3(0, 0.44f, 0.075f), 0.04f, 0.006f);
        m.Clip("idle", 3.0f)
            .Rotate(mid, p => new Vector3(1.5f * Clip.Wave(p, 0.3f), 0, 2 * Clip.Wave(p)))
            .Rotate(top, p => new Vector3(1.5f * Clip.Wave(p, 0.5f), 0, 2.5f * Clip.Wave(p, 0.2f)));
        // Swing grows from 3 to 7 to 10 up the trunk and the phase shifts by 0.1 per bone. As the
        // turns add up along the chain, the crown moves furthest and out of step with the base,
        // like a bending stem.
        m.Clip("sway", 1.6f)
            .Rotate(trunk, p => new Vector3(0, 0, 3 * Clip.Wave(p)))
            .Rotate(mid, p => new Vector3(3 * Clip.Wave(p, 0.25f), 0, 7 * Clip.Wave(p, 0.1f)))
            .Rotate(top, p => new Vector3(4 * Clip.Wave(p, 0.4f), 0, 10 * Clip.Wave(p, 0.2f)));
        // These state names must match the clip names given above; the entry is stored on the root
        // bone's extras, which the GLB writer copies to the root node.
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "sway");
        return m;
    }

    public static ModelAsset Snowman()
    {
        // The asset name differs from the method name, so a search for one will not find the
        // other.
        var m = new ModelAsset("Olaf");
        // Base, body and head are chained, and the arms hang on the body. Moving the base lifts
        // the whole figure, while turning the head leaves the arms alone.
        var baseBone = m.Bone("base", m.Root, new Vector3(0, 0.2f, 0));
        var body = m.Bone("body", baseBone, new Vector3(0, 0.42f, 0));
        var head = m.Bone("head", body, new Vector3(0, 0.6f, 0));
        var armL = m.Bone("arm.L", body, new Vector3(0.15f, 0.5f, 0));
        var armR = m.Bone("arm.R", body, new Vector3(-0.15f, 0.5f, 0));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(mesh, Colors.Snow, baseBone);
        Shapes.Ellipsoid(b, new Vector3(0, 0.2f, 0), new Vector3(0.24f, 0.2f, 0.22f), default, 2);
        Shapes.Ellipsoid(b.With(body), new Vector3(0, 0.48f, 0), new Vector3(0.16f, 0.15f, 0.15f), default, 2);
        var hc = new Vector3(0, 0.76f, 0.01f);
        var hb = b.With(head);
        Shapes.Ellipsoid(hb, hc, new Vector3(0.15f, 0.17f, 0.14f), default, 2);
        Shapes.Tube(hb.With(Colors.Carrot), hc + new Vector3(0, -0.01f, 0.12f), hc + new Vector3(0, -0.03f, 0.3f), 0.03f, 0, 6);
        Features.Eyes(hb, hc + new Vector3(0, 0.05f, 0.12f), 0.1f, 0.022f);
        Shapes.Ellipsoid(hb.With(Colors.Coal), hc + new Vector3(0, -0.07f, 0.115f), new Vector3(0.06f, 0.025f, 0.02f), default, 1);
        Shapes.Box(hb.With(Colors.White), hc + new Vector3(0, -0.065f, 0.128f), new Vector3(0.03f, 0.022f, 0.01f));
        // The three hairs start 0.02 apart and end 0.06 apart, so they fan out; the term -0.02 * i
        // also leans them back by 0, 0.02 and 0.04.
        for (int i = 0; i < 3; i++)
            Shapes.Tube(hb.With(Colors.DarkBrown), hc + new Vector3((i - 1) * 0.02f, 0.15f, 0), hc + new Vector3((i - 1) * 0.06f, 0.27f, -0.02f * i), 0.008f, 0.004f, 4);
        // The depth follows the ball behind the button: 0.15 is the body's depth radius, used for
        // the upper two, and 0.22 is the base's, used for the one at 0.3.
        foreach (var y in new[] { 0.5f, 0.43f, 0.3f })
            Shapes.Ball(b.With(body).With(Colors.Coal), new Vector3(0, y, y > 0.35f ? 0.15f : 0.22f), 0.022f, 0);
        foreach (var (arm, side) in new[] { (armL, 1f), (armR, -1f) })
        {
            var ab = b.With(arm).With(Colors.DarkBrown);
            // The stick starts exactly at the arm bone, so the arm turns about its shoulder. Both
            // twig fingers start at the hand, where the stick ends.
            var s0 = arm.World.Translation;
            var hand = s0 + new Vector3(side * 0.28f, 0.12f, 0);
            Shapes.Tube(ab, s0, hand, 0.014f, 0.01f, 4);
            Shapes.Tube(ab, hand, hand + new Vector3(side * 0.06f, 0.06f, 0), 0.008f, 0.004f, 4);
            Shapes.Tube(ab, hand, hand + new Vector3(side * 0.07f, -0.02f, 0.02f), 0.008f, 0.004f, 4);
        }
        // The left arm waves twice per loop with a larger swing, the right arm once, which reads
        // as a greeting.
        m.Clip("idle", 2.4f)
            .Rotate(head, p => new Vector3(0, 10 * Clip.Wave(p), 7 * Clip.Wave(p, 0.25f)))
            .Rotate(armL, p => new Vector3(0, 0, 15 * Clip.Wave(p, 0, 2)))
            .Rotate(armR, p => new Vector3(0, 0, -8 * Clip.Wave(p, 0.2f, 1)));
        // MathF.Abs keeps the hop at or above rest height; the base ball touches y = 0, so a
        // negative value would push it through the ground. The body turns by -10 against the
        // base's 8, which leaves it nearly facing forward.
        m.Clip("walk", 0.7f)
            .Move(baseBone, p => new Vector3(0, 0.06f * MathF.Abs(Clip.Wave(p * 0.5f)), 0))
            .Rotate(baseBone, p => new Vector3(0, 8 * Clip.Wave(p * 0.5f), 5 * Clip.Wave(p * 0.5f, 0.25f)))
            .Rotate(body, p => new Vector3(0, -10 * Clip.Wave(p * 0.5f), 0))
            .Rotate(armL, p => new Vector3(0, 0, 25 * Clip.Wave(p)))
            .Rotate(armR, p => new Vector3(0, 0, 25 * Clip.Wave(p)));
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "walk");
        return m;
    }

    /// <summary>A red paper-lantern mascot with gold caps and a tassel.</summary>
    public static ModelAsset Lantern()
    {
        // The asset name differs from the method name here too. There is no head bone: the face is
        // painted on the body and tilts with it.
        var m = new ModelAsset("Newyear2");
        var body = m.Bone("body", m.Root, new Vector3(0, 0.35f, 0));
        var tassel = m.Bone("tassel", body, new Vector3(0, 0.12f, 0));
        var footL = m.Bone("leg.L", body, new Vector3(0.08f, 0.1f, 0));
        var footR = m.Bone("leg.R", body, new Vector3(-0.08f, 0.1f, 0));
        var armL = m.Bone("arm.L", body, new Vector3(0.22f, 0.36f, 0));
        var armR = m.Bone("arm.R", body, new Vector3(-0.22f, 0.36f, 0));
        var mesh = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(mesh, Colors.Red, body);
        // Seven radii, spread evenly from y = 0.14 to 0.58, swell from 0.08 to 0.24 in the middle
        // and back. The colour function alternates two reds by index to suggest paper ribs.
        var radii = new[] { 0.08f, 0.17f, 0.22f, 0.24f, 0.22f, 0.17f, 0.08f };
        Shapes.Lathe(b, new Vector3(0, 0.14f, 0), new Vector3(0, 0.58f, 0), radii, i => i % 2 == 0 ? Colors.Red : Colors.DeepRed, 10, Vector2.One);
        // Both gold caps are wider than the lantern's ends (0.1 against 0.08) and overlap them,
        // which covers the openings. A change to the lathe's end points must move the caps as
        // well.
        Shapes.Tube(b.With(Colors.Gold), new Vector3(0, 0.55f, 0), new Vector3(0, 0.62f, 0), 0.1f, 0.1f, 10);
        Shapes.Tube(b.With(Colors.Gold), new Vector3(0, 0.1f, 0), new Vector3(0, 0.16f, 0), 0.1f, 0.1f, 10);
        Shapes.Ring(b.With(Colors.Gold), new Vector3(0, 0.68f, 0), 0.05f, 0.012f, new Vector3(0, 90, 0), 12, 5);
        // Radius 0.245 is just above the lantern's widest 0.24, so the band stays visible instead
        // of sinking into the paper.
        Shapes.Ring(b.With(Colors.Gold), new Vector3(0, 0.35f, 0), 0.245f, 0.012f, new Vector3(90, 0, 0), 20, 4);
        var tb = b.With(tassel).With(Colors.Gold);
        Shapes.Ball(tb, new Vector3(0, 0.08f, 0), 0.025f, 1);
        Shapes.Tube(tb.With(Colors.Red), new Vector3(0, 0.07f, 0), new Vector3(0, -0.02f, 0), 0.02f, 0.035f, 6);
        Features.Eyes(b, new Vector3(0, 0.4f, 0.22f), 0.12f, 0.025f);
        Features.Cheeks(b, new Vector3(0, 0.34f, 0.215f), 0.22f, 0.025f);
        Features.Smile(b.With(Colors.Gold), new Vector3(0, 0.33f, 0.235f), 0.06f, 0.008f);
        foreach (var (foot, arm, side) in new[] { (footL, armL, 1f), (footR, armR, -1f) })
        {
            // The centre height equals the vertical radius, 0.03, so the sole rests on y = 0.
            Shapes.Ellipsoid(b.With(foot).With(Colors.Gold), new Vector3(side * 0.08f, 0.03f, 0.03f), new Vector3(0.05f, 0.03f, 0.07f), default, 1);
            Shapes.Tube(b.With(foot).With(Colors.DeepRed), new Vector3(side * 0.08f, 0.12f, 0), new Vector3(side * 0.08f, 0.04f, 0.01f), 0.02f, 0.02f, 5);
            // The arm tube starts at its bone so that it pivots at the shoulder, and the hand ball
            // sits 0.01 beyond the tube's end to cover it.
            Shapes.Tube(b.With(arm).With(Colors.DeepRed), arm.World.Translation, arm.World.Translation + new Vector3(side * 0.1f, -0.08f, 0.02f), 0.02f, 0.018f, 5);
            Shapes.Ball(b.With(arm).With(Colors.Gold), arm.World.Translation + new Vector3(side * 0.11f, -0.09f, 0.02f), 0.03f, 1);
        }
        // Both arms get the same turn about z. As they point to opposite sides, one rises while
        // the other falls.
        m.Clip("idle", 2.0f)
            .Rotate(body, p => new Vector3(0, 0, 4 * Clip.Wave(p)))
            .Rotate(tassel, p => new Vector3(10 * Clip.Wave(p, 0.2f), 0, 8 * Clip.Wave(p, 0.3f)))
            .Rotate(armL, p => new Vector3(0, 0, 20 * Clip.Wave(p, 0, 2)))
            .Rotate(armR, p => new Vector3(0, 0, 20 * Clip.Wave(p, 0, 2)));
        // The feet swing with opposite signs, and each arm swings against the foot on its own
        // side. The constant 10 and -10 hold the arms at a mirrored tilt during the swing.
        m.Clip("walk", 0.8f)
            .Move(body, p => new Vector3(0, 0.03f * MathF.Abs(Clip.Wave(p)), 0))
            .Rotate(body, p => new Vector3(0, 0, 8 * Clip.Wave(p)))
            .Rotate(footL, p => new Vector3(25 * Clip.Wave(p), 0, 0))
            .Rotate(footR, p => new Vector3(-25 * Clip.Wave(p), 0, 0))
            .Rotate(tassel, p => new Vector3(0, 0, -14 * Clip.Wave(p, 0.15f)))
            .Rotate(armL, p => new Vector3(-30 * Clip.Wave(p), 0, 10))
            .Rotate(armR, p => new Vector3(30 * Clip.Wave(p), 0, -10));
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "walk");
        return m;
    }
}
