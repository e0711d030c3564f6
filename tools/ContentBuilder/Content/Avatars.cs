/*
 * Models the avatars from code: Build lays out the skeleton, wraps the body mesh around it, adds
 * the separate face mesh with its morph targets and finally the clips and animator settings. Hair,
 * Eye and Mouth add the head's details, using OnHead to place points on the skull. Bone and shape
 * positions are all in model space, not relative to a parent bone. A brush carries the mesh,
 * colour and bone, so each With call decides what the next shape is skinned to.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>
/// Chibi avatars for the face-driven scene, about 1.2 m tall, facing +z. Each has the animator on
/// its root, a spine chain ending in the head bone "spine.006", and the face mesh "FACE_DEF" as a
/// direct child of the root, skinned to the head, whose morph targets are 0 "eyeBlink_L" and
/// 1 "eyeBlink_R" (each closes one eye) and 2 "mouthOpen" (opens the mouth). The irises and pupils
/// are skinned to the eye bones "eye.L" and "eye.R" (children of the head, pivoting behind the face's
/// surface like eyeballs), which the animator's look-at turns.
/// </summary>
public static class Avatars
{
    /// <summary>
    /// Has to match the last name that Build generates for the spine chain, since the look-at
    /// settings find the head by this name.
    /// </summary>
    public const string HeadBone = "spine.006";
    public const string FaceMesh = "FACE_DEF";
    /// <summary>
    /// The order is the morph target index: Build passes 0 and 1 to Eye, and Mouth uses 2.
    /// </summary>
    public static readonly string[] BlendShapes = { "eyeBlink_L", "eyeBlink_R", "mouthOpen" };
    /// <summary>
    /// Indexed by the same number as the blink targets, so left must stay first in both lists.
    /// </summary>
    public static readonly string[] EyeBones = { "eye.L", "eye.R" };

    // How far behind the eye's surface its bone pivots: a turn of 7.5° (the eyes' share of a 30° look with the
    // default weights) slides the iris about 6 mm, within the 9 mm the eye's white leaves it.
    private const float EyeballDepth = 0.045f;

    /// <summary>
    /// The skull's half-width. Its height and depth are 0.97 and 0.95 of this, which OnHead
    /// repeats, so the skull's ellipsoid and OnHead must change together.
    /// </summary>
    private const float R = 0.2f;
    /// <summary>
    /// Lies 0.18 above the head bone, so the head tilts from the neck and not about its own middle.
    /// </summary>
    private static readonly Vector3 HeadCenter = new(0, 0.93f, 0);

    /// <summary>
    /// The style picks a branch in Hair; the last flag chooses a skirt with white lower legs, or a
    /// short trouser piece with lower legs in the bottom colour.
    /// </summary>
    public static readonly AvatarDesign[] Designs =
    {
        new("Mika", Colors.Skin, Rgb.Hex("#ff7eb6"), HairStyle.TwinTails, Rgb.Hex("#7a4de0"), Rgb.Hex("#ffffff"), Rgb.Hex("#3f5fd0"), Colors.Red, true),
        new("Kai", Rgb.Hex("#f7cfb0"), Rgb.Hex("#3c7bea"), HairStyle.Spiky, Rgb.Hex("#26a69a"), Rgb.Hex("#2b2f45"), Rgb.Hex("#4a4f6a"), Colors.Yellow, false),
        new("Neko", Colors.Skin, Rgb.Hex("#f2f0f7"), HairStyle.CatEars, Rgb.Hex("#f0a020"), Rgb.Hex("#2e2a3a"), Rgb.Hex("#2e2a3a"), Rgb.Hex("#ff5fa0"), true),
        new("Usa", Rgb.Hex("#ffe0cc"), Rgb.Hex("#9a5b34"), HairStyle.BunnyEars, Rgb.Hex("#d2386c"), Rgb.Hex("#9be0c0"), Rgb.Hex("#ffffff"), Rgb.Hex("#ff9f43"), true),
    };

    public static ModelAsset Build(AvatarDesign design)
    {
        var m = new ModelAsset(design.Name);
        var spine = m.Bone("spine", m.Root, new Vector3(0, 0.45f, 0));
        var chain = new List<Bone> { spine };
        // Six heights under the root bone at 0.45 give "spine.001" at 0.51 up to "spine.006" at
        // 0.75.
        float[] heights = { 0.51f, 0.57f, 0.62f, 0.67f, 0.71f, 0.75f };
        for (int i = 0; i < heights.Length; i++) chain.Add(m.Bone($"spine.{i + 1:000}", chain[^1], new Vector3(0, heights[i], 0)));
        // Index 0 is "spine" itself, so chain[4] is "spine.004" at 0.67 and chain[6] is the head
        // bone.
        var chest = chain[4];
        var head = chain[6];
        var body = m.Mesh("Body", m.Root, skinned: true);
        var b = new Brush(body, design.Top, chest);

        // Torso, collar and bow.
        Shapes.Lathe(b.With(chain[1]), new Vector3(0, 0.42f, 0), new Vector3(0, 0.74f, 0), new[] { 0.1f, 0.11f, 0.105f, 0.1f, 0.09f, 0.05f },
            i => i == 0 ? design.Bottom : design.Top, 9, new Vector2(1, 0.78f));
        // Turned 90° about X so that the ring lies flat around the neck.
        Shapes.Ring(b.With(chain[5]).With(Colors.White), new Vector3(0, 0.725f, 0), 0.055f, 0.018f, new Vector3(90, 0, 0), 12, 5);
        var bow = b.With(chest).With(design.Accent);
        Shapes.Prism(bow, new Vector3(0.03f, 0.69f, 0.085f), new[] { new Vector2(0, 0), new Vector2(1, 0.6f), new Vector2(1, -0.6f) }, 0.015f, default, 0.035f);
        // The mirrored half lists its corners in the opposite vertical order, which keeps the same
        // winding as the first half. Mirroring x alone would turn the faces inside out.
        Shapes.Prism(bow, new Vector3(-0.03f, 0.69f, 0.085f), new[] { new Vector2(0, 0), new Vector2(-1, -0.6f), new Vector2(-1, 0.6f) }, 0.015f, default, 0.035f);
        Shapes.Ball(bow, new Vector3(0, 0.69f, 0.09f), 0.014f, 0);
        if (design.Skirt) Shapes.Tube(b.With(spine).With(design.Bottom), new Vector3(0, 0.52f, 0), new Vector3(0, 0.34f, 0), 0.105f, 0.17f, 10);
        else Shapes.Tube(b.With(spine).With(design.Bottom), new Vector3(0, 0.47f, 0), new Vector3(0, 0.38f, 0), 0.105f, 0.11f, 9);

        // Arms and legs.
        var arms = new List<(Bone Upper, Bone Fore)>();
        // The avatar faces +z, so its left side is at +x. Left comes first, and the clips below
        // rely on that order in the arms list.
        foreach (var (side, tag) in new[] { (1f, "L"), (-1f, "R") })
        {
            var shoulder = new Vector3(side * 0.1f, 0.69f, 0);
            var elbow = new Vector3(side * 0.16f, 0.55f, 0.01f);
            var hand = new Vector3(side * 0.19f, 0.43f, 0.03f);
            // Each limb bone starts at the point where its tube begins, so the limb bends at the
            // seam between two tubes.
            var upper = m.Bone($"upper_arm.{tag}", chest, shoulder);
            var fore = m.Bone($"forearm.{tag}", upper, elbow);
            arms.Add((upper, fore));
            Shapes.Tube(b.With(upper), shoulder, elbow, 0.035f, 0.03f, 7);
            Shapes.Tube(b.With(fore).With(design.Skin), elbow, hand, 0.026f, 0.022f, 7);
            Shapes.Ball(b.With(fore).With(design.Skin), hand, 0.03f, 1);
            var hip = new Vector3(side * 0.055f, 0.42f, 0);
            var knee = new Vector3(side * 0.06f, 0.22f, 0);
            var thigh = m.Bone($"thigh.{tag}", spine, hip);
            var shin = m.Bone($"shin.{tag}", thigh, knee);
            Shapes.Tube(b.With(thigh).With(design.Skin), hip, knee, 0.04f, 0.034f, 7);
            Shapes.Tube(b.With(shin).With(design.Skirt ? Colors.White : design.Bottom), knee, new Vector3(side * 0.062f, 0.05f, 0), 0.036f, 0.03f, 7);
            // There is no foot bone; the shoe moves with the shin.
            Shapes.Ellipsoid(b.With(shin).With(design.Accent), new Vector3(side * 0.062f, 0.035f, 0.025f), new Vector3(0.042f, 0.035f, 0.065f), default, 1);
        }

        // Head, ears and hair move with the head bone.
        var hb = b.With(head).With(design.Skin);
        Shapes.Ellipsoid(hb, HeadCenter, new Vector3(R, R * 0.97f, R * 0.95f), default, 2);
        Shapes.Ellipsoid(hb, HeadCenter + new Vector3(0, -0.12f, 0.03f), new Vector3(0.12f, 0.09f, 0.12f), default, 1);
        Hair(hb.With(design.Hair), design);

        // The face: eyes that close with targets 0 and 1, a mouth that opens with target 2.
        var face = m.Mesh(FaceMesh, m.Root, skinned: true, morphTargets: 3, targetNames: BlendShapes);
        var fb = new Brush(face, Colors.White, head);
        // The pairs tie the left side (+1) to target 0 and the right side (-1) to target 1.
        foreach (var (side, target) in new[] { (1f, 0), (-1f, 1) })
            Eye(m, head, fb, design, side, target);
        Mouth(face, head);
        foreach (float side in new[] { -1f, 1f })
        {
            var cheek = OnHead(side * 0.11f, -0.07f, 0.003f);
            // The turn about Y, mirrored by side, lays the flat cheek along the curve of the head.
            Shapes.Ellipsoid(fb.With(Colors.Blush), cheek, new Vector3(0.03f, 0.016f, 0.006f), new Vector3(0, side * 32, 0), 1);
            var brow = OnHead(side * 0.075f, 0.07f, 0.004f);
            Shapes.Box(fb.With(design.Hair.Mix(Colors.Ink, 0.5f)), brow + new Vector3(0, 0.006f, 0), new Vector3(0.042f, 0.007f, 0.006f), new Vector3(0, side * 20, 0));
        }

        var (upperL, foreL) = arms[0];
        var (upperR, foreR) = arms[1];
        // Clip names double as state names: Animator.States points each state at the clip of the
        // same name and marks it as looping, so a clip's motion has to join up at its ends. The
        // arm swings have opposite signs about z to mirror each other.
        m.Clip("idle", 3.0f)
            .Move(spine, p => new Vector3(0, 0.004f * Clip.Wave(p, 0, 2), 0))
            .Rotate(chain[2], p => new Vector3(1.5f * Clip.Wave(p, 0, 2), 0, 1.5f * Clip.Wave(p)))
            .Rotate(head, p => new Vector3(3 * Clip.Wave(p, 0.2f), 8 * Clip.Wave(p), 6 * Clip.Wave(p, 0.35f)))
            .Rotate(upperL, p => new Vector3(4 * Clip.Wave(p, 0.1f), 0, 6 + 3 * Clip.Wave(p, 0, 2)))
            .Rotate(upperR, p => new Vector3(4 * Clip.Wave(p, 0.6f), 0, -6 - 3 * Clip.Wave(p, 0, 2)));
        // Turning the hanging right arm by -150° about z raises it outwards and above the
        // shoulder; the forearm then swings 25° to wave.
        m.Clip("wave", 1.2f)
            .Rotate(upperR, p => new Vector3(0, 0, -150))
            .Rotate(foreR, p => new Vector3(0, 0, 25 * Clip.Wave(p, 0, 2)))
            .Rotate(head, p => new Vector3(0, 0, -8 + 4 * Clip.Wave(p)))
            .Rotate(upperL, p => new Vector3(0, 0, 8));
        m.ExtrasOf(m.Root)["animator"] = Animator.States("idle", "wave");
        // Extends the animator object stored just above, so that assignment has to come first.
        m.ExtrasOf(m.Root)["animator"]!["lookAt"] = new System.Text.Json.Nodes.JsonObject
        {
            ["head"] = HeadBone, ["body"] = "spine.003", ["eyes"] = new System.Text.Json.Nodes.JsonArray(EyeBones[0], EyeBones[1]),
        };
        // Icons show head and shoulders.
        m.IconFocus = (new Vector3(-0.3f, 0.62f, -0.2f), new Vector3(0.3f, 1.22f, 0.2f));
        return m;
    }

    /// <summary>A point on the head's front surface at (x, y) from its centre, lifted <paramref name="lift"/> off the skin.</summary>
    private static Vector3 OnHead(float x, float y, float lift)
    {
        // Solves the skull's ellipsoid for z, with 0.94 standing for 0.97². For an eye at x =
        // 0.075, y = -0.015 the bracket is about 0.853 and z about 0.176. Max keeps a point
        // outside the outline from giving NaN; it lands at z = 0 instead.
        float z = MathF.Sqrt(MathF.Max(0, (R * 0.95f) * (R * 0.95f) * (1 - x * x / (R * R) - y * y / (R * R * 0.94f))));
        return HeadCenter + new Vector3(x, y, z + lift);
    }

    /// <summary>
    /// Adds one eye to the face mesh. The white and the lash line stay on the head bone, while
    /// iris, pupil and glint follow the eye bone, so a look slides them across the white.
    /// </summary>
    private static void Eye(ModelAsset m, Bone head, Brush fb, AvatarDesign design, float side, int target)
    {
        var c = OnHead(side * 0.075f, -0.015f, 0.004f);
        var tilt = new Vector3(0, side * 22, 0);
        float lid = c.Y - 0.014f;
        // The pivot lies on the line from the eye's surface towards the head's centre,
        // EyeballDepth inside.
        var ball = m.Bone(EyeBones[target], head, c - Vector3.Normalize(c - HeadCenter) * EyeballDepth);
        // Closing squashes the eye onto a lash line just below its centre; the glint sinks into the head.
        Vector3 Close(Vector3 p) => new(0, lid + (p.Y - lid) * 0.07f - p.Y, 0.001f);
        // A morph returns an offset, not a position. The top of the white is 0.06 above the lid
        // line, so its offset is 0.06 × 0.07 - 0.06 = -0.0558, leaving it 0.0042 above the line.
        // Other targets must return zero, or opening the mouth would move the eyes.
        var eye = fb with { Morph = (t, p) => t == target ? Close(p) : Vector3.Zero };
        Shapes.Ellipsoid(eye.With(Colors.White), c, new Vector3(0.036f, 0.046f, 0.008f), tilt, 1);
        var iris = eye.With(ball);
        // Layers are stacked by how far they reach in front of c: white 0.008, iris 0.012, pupil
        // 0.014 and glint 0.021, ignoring the tilt. Moving one back can hide it behind the layer
        // below.
        Shapes.Ellipsoid(iris.With(design.Iris), c + new Vector3(side * 0.002f, -0.005f, 0.004f), new Vector3(0.027f, 0.036f, 0.008f), tilt, 1);
        Shapes.Ellipsoid(iris.With(Colors.Ink), c + new Vector3(side * 0.003f, -0.006f, 0.007f), new Vector3(0.014f, 0.02f, 0.007f), tilt, 1);
        // All its points drop to the lid line and move back 0.03. The foremost goes from 0.021 in
        // front of c to 0.009 behind, more than the 0.004 that c is lifted off the skin.
        var glint = fb.With(ball) with { Morph = (t, p) => t == target ? new Vector3(0, lid - p.Y, -0.03f) : Vector3.Zero };
        Shapes.Ball(glint.With(Colors.Highlight), c + new Vector3(side * -0.01f, 0.014f, 0.012f), 0.009f, 0);
        // Built from fb without a morph, so the upper lash stays put when the eye closes.
        Shapes.Box(fb.With(Colors.Ink), c + new Vector3(0, 0.046f, 0.004f), new Vector3(0.075f, 0.008f, 0.006f), new Vector3(0, side * 22, side * -6));
    }

    /// <summary>
    /// Models the open mouth in a mesh of its own, then adds it to the face with a function that
    /// gives each point's rest position. The modelled shape becomes what target 2 reaches, and the
    /// squashed one is what shows at weight 0.
    /// </summary>
    private static void Mouth(MeshData face, Bone head)
    {
        var c = OnHead(0, -0.105f, 0.002f);
        var open = new MeshData("mouth");
        var b = new Brush(open, Colors.DeepRed, head);
        // The half-width 0.034 returns in the rest formula, where the line dips 0.005 at the
        // middle and 0 at x = ±0.034, which makes the smile. Change both together.
        Shapes.Ellipsoid(b, c + new Vector3(0, -0.014f, 0), new Vector3(0.034f, 0.03f, 0.006f), new Vector3(-18, 0, 0), 1);
        Shapes.Ellipsoid(b.With(Colors.Pink), c + new Vector3(0, -0.028f, 0.004f), new Vector3(0.022f, 0.012f, 0.004f), new Vector3(-18, 0, 0), 1);
        Shapes.Box(b.With(Colors.White), c + new Vector3(0, 0.008f, 0.004f), new Vector3(0.036f, 0.007f, 0.004f), new Vector3(-18, 0, 0));
        // At rest the mouth is a thin smile line: the open shape squashed upwards onto its top edge.
        face.AddMorphed(open, 2, p => new Vector3(c.X + (p.X - c.X) * 0.8f, c.Y + 0.004f + (p.Y - c.Y - 0.004f) * 0.1f - 0.005f * (1 - MathF.Abs(p.X - c.X) / 0.034f), p.Z - 0.002f));
    }

    /// <summary>
    /// Adds the cap, fringe and side locks that the styles share, then the parts of the chosen
    /// style. The brush arrives bound to the head bone, so long hair moves rigidly with the head.
    /// </summary>
    private static void Hair(Brush hair, AvatarDesign design)
    {
        var c = HeadCenter;
        // Shifted up and back: the cap's front reaches z 0.178, behind the skull's 0.19, so the
        // face stays clear, while its top stands about 0.05 above the skull.
        Shapes.Ellipsoid(hair, c + new Vector3(0, 0.04f, -0.03f), new Vector3(R * 1.08f, R * 1.02f, R * 1.04f), default, 2);
        // Seven strands, with x from -0.102 to 0.102 before scaling. Their tips end on the
        // forehead, 0.075 above the head's centre in the middle and 0.045 at the sides, framing
        // the face.
        for (int i = -3; i <= 3; i++)
        {
            float x = i * 0.034f;
            Shapes.Tube(hair, c + new Vector3(x * 0.8f, 0.2f, 0.07f), OnHead(x * 1.05f, 0.075f - MathF.Abs(i) * 0.01f, 0.012f), 0.038f, 0.004f, 5);
        }
        foreach (float side in new[] { -1f, 1f })
            Shapes.Tube(hair, c + new Vector3(side * 0.17f, 0.07f, 0.05f), c + new Vector3(side * 0.165f, -0.16f, 0.08f), 0.035f, 0.012f, 6);
        // A style without a branch here would get just the shared hair.
        switch (design.Style)
        {
            case HairStyle.TwinTails:
                foreach (float side in new[] { -1f, 1f })
                {
                    var root = c + new Vector3(side * 0.2f, 0.09f, -0.05f);
                    Shapes.Ball(hair.With(design.Accent), root, 0.03f, 1);
                    // The radii swell from 0.03 to 0.075 and shrink to 0.005, so each tail is full
                    // near the top and ends almost in a point.
                    Shapes.Lathe(hair, root + new Vector3(side * 0.02f, 0, 0), root + new Vector3(side * 0.12f, -0.36f, -0.05f),
                        new[] { 0.03f, 0.07f, 0.075f, 0.06f, 0.03f, 0.005f }, _ => design.Hair, 7, Vector2.One);
                }
                break;
            case HairStyle.Spiky:
                // Nine spikes fan from one side over the top to the other in steps of 22.5°. Each
                // starts at 0.7 R, inside the cap, so no gap shows at its root, and leans back
                // through the negative z.
                for (int i = 0; i < 9; i++)
                {
                    float a = i * MathF.PI / 8;
                    var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a), -0.7f));
                    Shapes.Tube(hair, c + dir * R * 0.7f + new Vector3(0, 0.04f, 0), c + dir * R * 1.45f + new Vector3(0, 0.06f, 0), 0.06f, 0, 5);
                }
                Shapes.Tube(hair, c + new Vector3(0, 0.18f, 0.04f), c + new Vector3(0.05f, 0.32f, 0.08f), 0.045f, 0, 5);
                break;
            case HairStyle.CatEars:
                foreach (float side in new[] { -1f, 1f })
                {
                    var root = c + new Vector3(side * 0.12f, 0.16f, 0);
                    Shapes.Tube(hair, root, root + new Vector3(side * 0.06f, 0.13f, 0), 0.06f, 0, 4);
                    // The pink inner ear is smaller and set 0.03 forward so that it shows in front
                    // of the outer one.
                    Shapes.Tube(hair.With(Colors.Pink), root + new Vector3(side * 0.004f, 0.01f, 0.03f), root + new Vector3(side * 0.055f, 0.11f, 0.025f), 0.035f, 0, 4);
                }
                // 90° lays the band flat and -20° tilts it, 70° about X in total. Its radius of
                // 1.07 R keeps it near the cap's surface.
                Shapes.Ring(hair.With(design.Accent), c + new Vector3(0, 0.04f, -0.02f), R * 1.07f, 0.012f, new Vector3(90, 0, 0) + new Vector3(-20, 0, 0), 20, 4);
                break;
            case HairStyle.BunnyEars:
                foreach (float side in new[] { -1f, 1f })
                {
                    var root = c + new Vector3(side * 0.08f, 0.17f, -0.02f);
                    var tip = root + new Vector3(side * 0.07f, 0.3f, -0.04f);
                    // The second cross-section factor, 0.45, flattens the ear from front to back.
                    Shapes.Lathe(hair.With(Colors.White), root, tip, new[] { 0.03f, 0.05f, 0.045f, 0.02f }, _ => Colors.White, 7, new Vector2(1, 0.45f));
                    // Starts 0.02 higher, ends 0.03 lower and sits 0.014 forward, which leaves a
                    // white rim around the pink.
                    Shapes.Lathe(hair.With(Colors.Pink), root + new Vector3(0, 0.02f, 0.014f), tip + new Vector3(0, -0.03f, 0.014f), new[] { 0.015f, 0.03f, 0.026f, 0.01f }, _ => Colors.Pink, 7, new Vector2(1, 0.35f));
                }
                Shapes.Ellipsoid(hair, c + new Vector3(0, -0.05f, -0.06f), new Vector3(R * 1.05f, R * 0.7f, R * 0.9f), default, 1);
                break;
        }
    }
}
