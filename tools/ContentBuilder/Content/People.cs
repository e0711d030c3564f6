/*
 * Makes five two-legged characters, each from a design record and a callback, both handed to
 * Biped.Build. The design holds proportions, colours and switches such as Hop or ArmsForward. The
 * callback then draws what sets the character apart onto the mesh it receives. Shapes are placed
 * at offsets from the head centre or from a bone's world position, with +z to the front, and the
 * brush names the bone they hang on. The methods share no state, so one character can be changed
 * without touching the others.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>The two-legged characters.</summary>
public static class People
{
    /// <summary>
    /// Smile is off because the callback builds its own mouth. Face and hair offsets are multiples
    /// of HeadSize, so they follow if the head is resized; the shirt patch uses fixed distances
    /// from the chest bone.
    /// </summary>
    public static ModelAsset Zombie() => Biped.Build(
        new BipedDesign("Zombie", Colors.ZombieSkin, Rgb.Hex("#4f78b8"), Rgb.Hex("#6b4a33"), Colors.DarkGrey, 1.0f, 0.17f, 0.32f, ArmsForward: true, ArmLength: 0.3f, Iris: Colors.Yellow, Smile: false),
        p =>
        {
            var hb = new Brush(p.Mesh, Colors.Ink, p.Head);
            var c = p.HeadCenter;
            float hs = p.Design.HeadSize;
            // A crooked mouth with teeth, stitches and messy hair.
            Shapes.Box(hb.With(Colors.DeepRed), c + new Vector3(0.01f, -hs * 0.4f, hs * 0.86f), new Vector3(hs * 0.5f, hs * 0.14f, hs * 0.1f), new Vector3(0, 0, -8));
            // Tooth centres fall at -0.12, 0 and 0.12 head sizes. At 0.08 wide they leave gaps of
            // 0.04, and they sit further forward than the mouth box so they show against it.
            for (int i = 0; i < 3; i++) Shapes.Box(hb.With(Colors.White), c + new Vector3(-hs * 0.12f + i * hs * 0.12f, -hs * 0.35f, hs * 0.9f), new Vector3(hs * 0.08f, hs * 0.07f, hs * 0.05f));
            for (int i = 0; i < 4; i++) Shapes.Box(hb, c + new Vector3(hs * 0.55f, hs * 0.45f - i * hs * 0.1f, hs * 0.62f), new Vector3(hs * 0.16f, hs * 0.025f, hs * 0.04f), new Vector3(0, 35, 0));
            for (int i = 0; i < 7; i++)
            {
                // Steps of 0.9 radians put the seven tufts at 0 to 5.4, just short of a full turn
                // (about 6.28), so they ring the head without the last one landing on the first.
                float a = i * 0.9f;
                Shapes.Tube(hb.With(Colors.DarkBrown), c + new Vector3(MathF.Cos(a) * hs * 0.5f, hs * 0.8f, MathF.Sin(a) * hs * 0.5f), c + new Vector3(MathF.Cos(a) * hs * 0.75f, hs * 1.15f, MathF.Sin(a) * hs * 0.7f), hs * 0.12f, 0, 4);
            }
            var shirt = new Brush(p.Mesh, Rgb.Hex("#3c5f96"), p.Chest);
            Shapes.Box(shirt, p.Chest.World.Translation + new Vector3(0.06f, 0.02f, 0.13f), new Vector3(0.08f, 0.08f, 0.02f), new Vector3(0, 0, 20));
        });

    public static ModelAsset Penguin() => Biped.Build(
        new BipedDesign("Penguin", Colors.Black, Colors.Black, Colors.Black, Colors.Orange, 0.55f, 0.15f, 0.36f, ArmLength: 0.16f, Waddle: true, Smile: false),
        p =>
        {
            // The white brush is reused through With(p.Head) for the face patch, so changing this
            // colour changes belly and face together.
            var b = new Brush(p.Mesh, Colors.White, p.Chest);
            Shapes.Ellipsoid(b, p.Chest.World.Translation + new Vector3(0, -0.02f, 0.07f), new Vector3(0.14f, 0.15f, 0.11f), default, 2);
            var hb = b.With(p.Head);
            Shapes.Ellipsoid(hb, p.HeadCenter + new Vector3(0, -0.02f, 0.07f), new Vector3(0.12f, 0.09f, 0.09f), default, 1);
            // The beak narrows to radius 0 and drops 0.01 along its length, which gives a point
            // that tips slightly down.
            Shapes.Tube(hb.With(Colors.Orange), p.HeadCenter + new Vector3(0, -0.04f, 0.13f), p.HeadCenter + new Vector3(0, -0.05f, 0.22f), 0.03f, 0, 6);
            Features.Cheeks(hb, p.HeadCenter + new Vector3(0, -0.03f, 0.13f), 0.15f, 0.02f);
        });

    public static ModelAsset Frog() => Biped.Build(
        new BipedDesign("Frog", Colors.Green, Colors.Green, Colors.Green, Colors.Lime, 0.42f, 0.16f, 0.34f, ArmLength: 0.12f, Hop: true),
        p =>
        {
            var b = new Brush(p.Mesh, Colors.Lime, p.Chest);
            Shapes.Ellipsoid(b, p.Chest.World.Translation + new Vector3(0, -0.02f, 0.09f), new Vector3(0.12f, 0.1f, 0.08f), default, 1);
            var hb = b.With(p.Head).With(Colors.Green);
            foreach (float side in new[] { -1f, 1f })
            {
                // The three balls share a line towards +z and each reaches past the one before:
                // fronts at 0.055, 0.03 + 0.04 = 0.07 and 0.06 + 0.022 = 0.082. Shrink an offset
                // too far and the white or the pupil vanishes inside the larger ball.
                var eye = p.HeadCenter + new Vector3(side * 0.08f, 0.12f, 0.05f);
                Shapes.Ball(hb, eye, 0.055f, 1);
                Shapes.Ball(hb.With(Colors.White), eye + new Vector3(0, 0.005f, 0.03f), 0.04f, 1);
                Shapes.Ball(hb.With(Colors.Ink), eye + new Vector3(0, 0.005f, 0.06f), 0.022f, 1);
            }
            Features.Cheeks(hb, p.HeadCenter + new Vector3(0, -0.04f, 0.13f), 0.2f, 0.025f);
        });

    public static ModelAsset Bunny() => Biped.Build(
        new BipedDesign("Bunny", Colors.White, Colors.Pink, Colors.White, Colors.Pink, 0.5f, 0.15f, 0.3f, ArmLength: 0.13f, Hop: true, Iris: Rgb.Hex("#d04a7a")),
        p =>
        {
            var hb = new Brush(p.Mesh, Colors.White, p.Head);
            foreach (float side in new[] { -1f, 1f })
            {
                // Multiplying x by side mirrors the ear. The root is 0.06 from the middle and the
                // tip 0.11, so the ears spread outwards as they rise.
                var root = p.HeadCenter + new Vector3(side * 0.06f, 0.12f, -0.02f);
                var tip = root + new Vector3(side * 0.05f, 0.22f, -0.03f);
                Shapes.Lathe(hb, root, tip, new[] { 0.03f, 0.045f, 0.04f, 0.02f }, _ => Colors.White, 6, new Vector2(1, 0.5f));
                // The pink lining starts 0.02 above the root, stops 0.02 below the tip and is
                // moved 0.012 forward, which leaves a white rim and keeps it from being buried in
                // the ear.
                Shapes.Lathe(hb.With(Colors.Pink), root + new Vector3(0, 0.02f, 0.012f), tip + new Vector3(0, -0.02f, 0.012f), new[] { 0.015f, 0.028f, 0.024f, 0.01f }, _ => Colors.Pink, 6, new Vector2(1, 0.4f));
            }
            Features.Cheeks(hb, p.HeadCenter + new Vector3(0, -0.04f, 0.12f), 0.16f, 0.02f);
            // The tail is painted on the hips bone, not the chest, so it follows the hips when
            // they move.
            Shapes.Ball(new Brush(p.Mesh, Colors.White, p.Hips), p.Hips.World.Translation + new Vector3(0, 0, -0.12f), 0.05f, 1);
        });

    public static ModelAsset Robot() => Biped.Build(
        new BipedDesign("Robot", Rgb.Hex("#c7d3de"), Colors.Teal, Rgb.Hex("#6f7f8f"), Colors.DarkGrey, 0.7f, 0.14f, 0.34f, BoxyHead: true, Iris: Colors.Sky, Smile: false),
        p =>
        {
            var hb = new Brush(p.Mesh, Colors.DarkGrey, p.Head);
            var c = p.HeadCenter;
            Shapes.Tube(hb, c + new Vector3(0, 0.12f, 0), c + new Vector3(0, 0.22f, 0), 0.01f, 0.01f, 5);
            Shapes.Ball(hb.With(Colors.Red), c + new Vector3(0, 0.23f, 0), 0.025f, 1);
            Shapes.Box(hb.With(Colors.Ink), c + new Vector3(0, -0.06f, 0.125f), new Vector3(0.12f, 0.03f, 0.01f));
            // Lights sit at x = -0.045, -0.015, 0.015 and 0.045, centred on the dark mouth plate
            // and 0.005 in front of its centre.
            for (int i = 0; i < 4; i++) Shapes.Box(hb.With(Colors.Sky), c + new Vector3(-0.045f + i * 0.03f, -0.06f, 0.13f), new Vector3(0.018f, 0.018f, 0.01f));
            foreach (float side in new[] { -1f, 1f }) Shapes.Tube(hb.With(Colors.Teal), c + new Vector3(side * 0.13f, 0, 0), c + new Vector3(side * 0.17f, 0, 0), 0.04f, 0.03f, 6);
            var cb = new Brush(p.Mesh, Colors.Yellow, p.Chest);
            Shapes.Box(cb, p.Chest.World.Translation + new Vector3(0, 0.02f, 0.14f), new Vector3(0.12f, 0.08f, 0.02f));
            Shapes.Ball(cb.With(Colors.Red), p.Chest.World.Translation + new Vector3(-0.03f, 0.02f, 0.155f), 0.012f, 0);
            Shapes.Ball(cb.With(Colors.Lime), p.Chest.World.Translation + new Vector3(0.03f, 0.02f, 0.155f), 0.012f, 0);
        });
}
