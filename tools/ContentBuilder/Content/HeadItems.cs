/*
 * Builds the masks, eye pieces and mouth effects that are worn on a tracked face. Each public
 * method returns a new ModelAsset painted in head space, with the fixed eye and mouth points as
 * shared anchors. Moving items put their geometry on a bone, turn that bone in a clip and name the
 * clip in the root's extras. The mouth effects differ just in the arguments they pass to
 * MouthEmitter, which adds lips, particle settings and a still puff for the icon.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>
/// Items worn on the tracked head. They are authored in the head anchor's own space, the space of
/// the head model the pose solver fits: origin at the model's origin (the six model points are
/// the eye centres (∓34, 90, 83), the nose tip (0, 50, 117), the nose base (0, 32, 97) and the jaw
/// ends (∓79, 90, 10)), units of about a millimetre, x across the face towards the wearer's left
/// (the eye at x = +34 is the one the "EyeR" slot follows), y up, z out of the face. That is glTF's
/// own frame (+z front), so the loader's handedness flip lands the item where the anchor expects
/// it: the anchor holds a model point (x, y, z) at its local (x, y, −z). The item root stays at the
/// origin, unrotated and unscaled, so it is placed right when the anchor stands at the scene origin
/// as it attaches. Root names carry the slot word: "Faces…" whole head, "EyeR…"/"EyeL…" one eye,
/// "Mouth…" the mouth (with a particle emitter).
/// </summary>
public static class HeadItems
{
    /// <summary>
    /// The eye centre pushed out from z = 83 to 96, so pieces built on it start 13 units in front
    /// of the eye.
    /// </summary>
    private static readonly Vector3 EyeR = new(34, 90, 96);
    private static readonly Vector3 EyeL = new(-34, 90, 96);
    /// <summary>
    /// Lies 24 units below the nose base and 7 in front of it.
    /// </summary>
    private static readonly Vector3 Mouth = new(0, 8, 104);

    public static ModelAsset FoxMask()
    {
        var m = new ModelAsset("FacesFoxMask");
        var b = new Brush(m.Mesh("FoxMask", m.Root, skinned: false), Colors.Orange, m.Root);
        Shapes.Ellipsoid(b, new Vector3(0, 88, 10), new Vector3(108, 112, 112), default, 2);
        Shapes.Ellipsoid(b.With(Colors.White), new Vector3(0, 48, 95), new Vector3(58, 42, 42), default, 2);
        Shapes.Ellipsoid(b.With(Colors.White), new Vector3(0, 70, 100), new Vector3(70, 30, 30), default, 1);
        Shapes.Ball(b.With(Colors.Ink), new Vector3(0, 62, 136), 13, 1);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Tube(b, new Vector3(side * 62, 175, 0), new Vector3(side * 88, 262, -12), 40, 0, 5);
            // The black tip shares the ear's end point. At y = 232 the orange cone has narrowed to
            // about 40 × 30 / 87 = 13.8, so a radius of 14 just covers it.
            Shapes.Tube(b.With(Colors.Black), new Vector3(side * 80, 232, -6), new Vector3(side * 88, 262, -12), 14, 0, 5);
            Shapes.Tube(b.With(Colors.Pink), new Vector3(side * 63, 182, 18), new Vector3(side * 84, 245, 2), 22, 0, 5);
            Shapes.Tube(b.With(Colors.White), new Vector3(side * 92, 42, 48), new Vector3(side * 138, 18, 30), 26, 0, 5);
        }
        Features.Eyes(b, new Vector3(0, 100, 104), 76, 13, Colors.Gold);
        Features.Smile(b.With(Colors.Ink), new Vector3(0, 30, 134), 40, 4);
        return m;
    }

    public static ModelAsset AstronautHelmet()
    {
        var m = new ModelAsset("FacesAstronautHelmet");
        var b = new Brush(m.Mesh("Helmet", m.Root, skinned: false), Colors.Snow, m.Root);
        Shapes.Ellipsoid(b, new Vector3(0, 82, 0), new Vector3(128, 134, 128), default, 2);
        // The visor reaches z = 62 + 72 = 134 and the shell 128, so the gold bulges out in front.
        // Growing the shell without the visor would bury it.
        Shapes.Ellipsoid(b.With(Colors.Gold), new Vector3(0, 84, 62), new Vector3(98, 78, 72), default, 2);
        Shapes.Ellipsoid(b.With(Colors.Highlight), new Vector3(-38, 118, 122), new Vector3(22, 12, 6), new Vector3(0, -20, 20), 1);
        Shapes.Ring(b.With(Colors.Grey), new Vector3(0, 84, 100), 98, 9, new Vector3(0, 0, 0), 24, 6);
        Shapes.Tube(b.With(Colors.Grey), new Vector3(0, -50, 0), new Vector3(0, -20, 0), 120, 118, 16);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Tube(b.With(Colors.Grey), new Vector3(side * 122, 84, 0), new Vector3(side * 142, 84, 0), 36, 30, 10);
            Shapes.Ball(b.With(Colors.Red), new Vector3(side * 146, 84, 0), 12, 1);
        }
        Shapes.Tube(b.With(Colors.DarkGrey), new Vector3(70, 190, -30), new Vector3(88, 260, -40), 4, 3, 5);
        Shapes.Ball(b.With(Colors.Red), new Vector3(88, 264, -40), 10, 1);
        Shapes.Box(b.With(Colors.Blue), new Vector3(0, 190, 60), new Vector3(60, 20, 10), new Vector3(-40, 0, 0));
        return m;
    }

    public static ModelAsset PandaHead()
    {
        var m = new ModelAsset("FacesPandaHead");
        var b = new Brush(m.Mesh("Panda", m.Root, skinned: false), Colors.White, m.Root);
        Shapes.Ellipsoid(b, new Vector3(0, 88, 8), new Vector3(115, 108, 108), default, 2);
        Shapes.Ellipsoid(b, new Vector3(0, 48, 92), new Vector3(55, 38, 36), default, 2);
        Shapes.Ellipsoid(b.With(Colors.Black), new Vector3(0, 62, 126), new Vector3(16, 11, 9), default, 1);
        foreach (float side in new[] { -1f, 1f })
        {
            Shapes.Ellipsoid(b.With(Colors.Black), new Vector3(side * 82, 178, 0), new Vector3(36, 36, 22), default, 1);
            Shapes.Ellipsoid(b.With(Colors.Black), new Vector3(side * 38, 96, 98), new Vector3(26, 34, 14), new Vector3(0, side * 20, side * -30), 1);
        }
        // A spacing of 76 puts the eyes at x = ±38, the centre of the black patches, so change
        // both together. No iris is passed, which leaves out the white and the coloured ring.
        Features.Eyes(b, new Vector3(0, 98, 110), 76, 10);
        Features.Cheeks(b, new Vector3(0, 56, 104), 120, 14);
        Features.Smile(b.With(Colors.Ink), new Vector3(0, 30, 124), 30, 3.5f);
        return m;
    }

    public static ModelAsset KnightHelmet()
    {
        var m = new ModelAsset("FacesKnightHelmet");
        // The plume has its own bone and mesh, so the sway clip turns it around this point while
        // the helmet stays still.
        var plume = m.Bone("Plume", m.Root, new Vector3(0, 215, -10));
        var steel = Rgb.Hex("#b9c2cc");
        var b = new Brush(m.Mesh("Helmet", m.Root, skinned: false), steel, m.Root);
        Shapes.Lathe(b, new Vector3(0, -40, 0), new Vector3(0, 225, 0), new[] { 112f, 120f, 124f, 124f, 118f, 100f, 62f, 10f }, i => i == 3 ? Rgb.Hex("#d6dde4") : steel, 12, new Vector2(1, 1.05f));
        // Three slits at y = 98, 76 and 54, narrowing from 120 to 100 and 80 towards the chin.
        for (int i = 0; i < 3; i++)
            Shapes.Box(b.With(Colors.Ink), new Vector3(0, 98 - i * 22, 126), new Vector3(120 - i * 20, 9, 12));
        Shapes.Box(b.With(Rgb.Hex("#8e98a3")), new Vector3(0, 60, 128), new Vector3(14, 120, 12));
        Shapes.Ring(b.With(Colors.Gold), new Vector3(0, 150, 0), 121, 7, new Vector3(90, 0, 0), 28, 5);
        var pb = new Brush(m.Mesh("Plume", plume, skinned: false), Colors.Red, plume);
        for (int i = 0; i < 6; i++)
        {
            // Runs from 0 to 1 over the six tufts, tracing an arch from front to back. For i = 2,
            // t is 0.4, which gives y = 215 + 38 = 253 and z = 40 - 60 = -20.
            float t = i / 5f;
            Shapes.Ellipsoid(pb.With(i % 2 == 0 ? Colors.Red : Colors.DeepRed), new Vector3(0, 215 + 40 * MathF.Sin(t * MathF.PI), 40 - t * 150), new Vector3(18, 30, 28), new Vector3(-30 + t * 60, 0, 0), 1);
        }
        m.Clip("sway", 2.0f).Rotate(plume, p => new Vector3(6 * Clip.Wave(p), 0, 4 * Clip.Wave(p, 0.25f)));
        // Must name the clip made just above.
        m.ExtrasOf(m.Root)["legacyAnimation"] = Animator.Legacy("sway", loop: true);
        return m;
    }

    public static ModelAsset Monocle()
    {
        var m = new ModelAsset("EyeRMonocle");
        var b = new Brush(m.Mesh("Monocle", m.Root, skinned: false), Colors.Gold, m.Root);
        Shapes.Ring(b, EyeR + new Vector3(0, 0, 14), 24, 3.5f, default, 24, 6);
        Shapes.Ellipsoid(b.With(Rgb.Hex("#bfe7ff")), EyeR + new Vector3(0, 0, 13), new Vector3(22, 22, 1.5f), default, 2);
        Shapes.Ellipsoid(b.With(Colors.Highlight), EyeR + new Vector3(-8, 8, 15), new Vector3(6, 3, 1), new Vector3(0, 0, 40), 1);
        var chainStart = EyeR + new Vector3(18, -18, 12);
        // Nine links hang from the rim. The drop and the sideways drift are linear, but depth
        // falls with t squared, so the chain curves back towards the cheek: at t = 0.5 it has
        // moved by (11, -35, -7.5). Every other link is turned 90 degrees to look interlocked.
        for (int i = 0; i < 9; i++)
        {
            float t = i / 8f;
            var p = chainStart + new Vector3(22 * t, -70 * t, -30 * t * t);
            Shapes.Ring(b, p, 4, 1.2f, new Vector3(0, i % 2 == 0 ? 0 : 90, 0), 8, 4);
        }
        return m;
    }

    public static ModelAsset StarEye()
    {
        var m = new ModelAsset("EyeLSparkleStar");
        // The bone sits at the star's centre, so the spin turns the star in place instead of
        // swinging it around the head's origin.
        var star = m.Bone("Star", m.Root, EyeL + new Vector3(0, 0, 16));
        var b = new Brush(m.Mesh("Star", star, skinned: false), Colors.Yellow, star);
        Shapes.Prism(b, EyeL + new Vector3(0, 0, 16), Shapes.Star(5, 30, 13), 8);
        Shapes.Prism(b.With(Colors.Orange), EyeL + new Vector3(0, 0, 21), Shapes.Star(5, 14, 6), 4);
        // The sparkles are painted on the star bone too, so they circle the eye as it spins.
        foreach (var (offset, size) in new[] { (new Vector3(30, 28, 10), 8f), (new Vector3(-28, -24, 10), 6f), (new Vector3(-30, 30, 8), 5f) })
            Shapes.Prism(b.With(Colors.Highlight), EyeL + offset, Shapes.Star(4, size, size * 0.3f), 2);
        // One full turn ends in the pose it began with, so the loop has no visible seam.
        m.Clip("spin", 3.0f).Rotate(star, p => new Vector3(0, 0, -360 * p), 24);
        m.ExtrasOf(m.Root)["legacyAnimation"] = Animator.Legacy("spin", loop: true);
        return m;
    }

    public static ModelAsset HeartEye()
    {
        var m = new ModelAsset("EyeRHeart");
        var heart = m.Bone("Heart", m.Root, EyeR + new Vector3(0, 0, 16));
        var b = new Brush(m.Mesh("Heart", heart, skinned: false), Rgb.Hex("#ff4f8b"), heart);
        Shapes.Prism(b, EyeR + new Vector3(0, 0, 16), Shapes.Heart(28), 10);
        Shapes.Ellipsoid(b.With(Colors.Highlight), EyeR + new Vector3(-9, 8, 22), new Vector3(6, 4, 2), new Vector3(0, 0, 35), 1);
        // Despite its name the clip does not scale the heart. It rocks it around y and z.
        m.Clip("beat", 0.8f).Rotate(heart, p => new Vector3(0, 14 * Clip.Wave(p), 6 * Clip.Wave(p, 0.25f)));
        m.ExtrasOf(m.Root)["legacyAnimation"] = Animator.Legacy("beat", loop: true);
        return m;
    }

    /// <summary>
    /// Negative gravity bends the stream downwards. Rate times lifetime, 45 × 1.3, keeps about 58
    /// particles alive, well under the cap of 256.
    /// </summary>
    public static ModelAsset RainbowMouth() => MouthEmitter("MouthRainbow",
        new[] { "#ff4d4d", "#ff9f1c", "#ffe14d", "#4ddc6a", "#4db8ff", "#9b6bff" }, SharedBundles.Spark,
        speed: 230, spread: 22, lifetime: 1.3f, rate: 45, gravity: new Vector3(0, -140, 0), size: 1.1f,
        ring: new[] { Colors.Red, Colors.Orange, Colors.Yellow, Colors.Green, Colors.Sky, Colors.Purple });

    /// <summary>
    /// Fast and narrow, with positive gravity so the flames curl upwards.
    /// </summary>
    public static ModelAsset FireMouth() => MouthEmitter("MouthFireBreath",
        new[] { "#fff3b0", "#ffd23f", "#ff8c1a", "#ff4b1f", "#c4161c" }, SharedBundles.Spark,
        speed: 320, spread: 14, lifetime: 0.8f, rate: 70, gravity: new Vector3(0, 90, 0), size: 1.3f,
        ring: new[] { Colors.Orange, Colors.Red });

    public static ModelAsset BubbleMouth() => MouthEmitter("MouthBubbles",
        new[] { "#bfefff", "#ffd6f5", "#d9ccff", "#ffffff" }, SharedBundles.Bubble,
        speed: 110, spread: 35, lifetime: 2.2f, rate: 18, gravity: new Vector3(0, 40, 0), size: 1.4f,
        ring: new[] { Colors.Sky, Colors.Pink });

    /// <summary>
    /// Both colors and ring need at least one entry, since ring[0] is the base colour and the loops
    /// take an index modulo each length.
    /// </summary>
    private static ModelAsset MouthEmitter(string name, string[] colors, string texture, float speed, float spread, float lifetime, float rate, Vector3 gravity, float size, Rgb[] ring)
    {
        var m = new ModelAsset(name);
        var emitter = m.Bone("Emitter", m.Root, Mouth);
        var b = new Brush(m.Mesh("Lips", m.Root, skinned: false), ring[0], m.Root);
        for (int i = 0; i < 12; i++)
        {
            // Twelve beads, 30 degrees apart, on an ellipse 60 wide and 32 high. Ring lengths that
            // divide 12, such as 6 or 2, repeat without a break where the circle closes.
            float a = i * MathF.Tau / 12;
            Shapes.Ball(b.With(ring[i % ring.Length]), Mouth + new Vector3(MathF.Cos(a) * 30, MathF.Sin(a) * 16, -2), 6, 1);
        }
        // Stored on the emitter bone rather than the root, which ties the particles to the mouth
        // point.
        m.ExtrasOf(emitter)["particleEmitter"] = new JsonObject
        {
            ["rate"] = rate,
            ["lifetime"] = lifetime,
            ["speed"] = speed,
            ["spread"] = spread,
            ["direction"] = new JsonArray(0, 0.15f, 1),
            ["gravity"] = new JsonArray(gravity.X, gravity.Y, gravity.Z),
            ["startSize"] = size,
            ["startSizeMultiplier"] = 14,
            ["maxParticles"] = 256,
            ["colors"] = new JsonArray(colors.Select(c => (JsonNode)c!).ToArray()),
            ["texture"] = texture,
            ["emitting"] = true,
        };
        // The icon shows a puff of particles along the emission direction.
        var puff = new MeshData("puff");
        // This mesh is created on its own and goes into IconExtras, not through m.Mesh like the
        // lips.
        var pb = new Brush(puff, ring[0], emitter);
        // A fixed seed gives the same puff on each build. MouthRainbow and MouthBubbles both have
        // 12 letters, so their balls land in the same places.
        var rnd = new Random(name.Length);
        for (int i = 0; i < 14; i++)
        {
            float t = (i + 1) / 14f;
            // The scatter grows with t, so the balls form a cone that opens away from the mouth:
            // at t = 1 up to 75 sideways and 90 forward.
            var p = Mouth + new Vector3(((float)rnd.NextDouble() - 0.5f) * 150 * t, 15 * t + ((float)rnd.NextDouble() - 0.5f) * 110 * t, 30 + 60 * t);
            // The 14 repeats startSizeMultiplier, so change both to keep the icon in scale with
            // the live particles.
            Shapes.Ball(pb.With(Rgb.Hex(colors[i % colors.Length])), p, size * 14 * (0.6f + 0.5f * t), 1);
        }
        m.IconExtras.Add(puff);
        return m;
    }
}
