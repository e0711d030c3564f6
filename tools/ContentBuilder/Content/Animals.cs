/*
 * Describes each animal as a QuadrupedDesign of colours and proportions and hands it to
 * Quadruped.Build, which makes the shared four-legged body. Where an animal needs more, a callback
 * receives the built parts p and adds shapes to the same mesh. Its brushes name the bone that the
 * added shapes follow, and positions start from the placed bones and head centre.
 */
using System.Numerics;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>The four-legged characters.</summary>
public static class Animals
{
    public static ModelAsset Zebra() => Quadruped.Build(
        new QuadrupedDesign("Zebra", Colors.White, Colors.White, Colors.Black, new Vector3(0.19f, 0.18f, 0.32f), 0.26f, 0.05f, 0.2f, 0.2f, 0.12f, Colors.DarkGrey,
            Bands: i => i % 2 == 0 ? Colors.White : Colors.Black, BodyRings: 13, EarLength: 0.1f, TailTip: Colors.Black),
        p =>
        {
            // Mane: a crest of black tufts along the neck.
            var b = new Brush(p.Mesh, Colors.Black, p.Neck);
            // The crest runs from just above the neck bone to the upper back of the head. The head
            // end scales with HeadSize, so it follows a change of proportions.
            var start = p.Neck.World.Translation + new Vector3(0, 0.06f, -0.05f);
            var end = p.HeadCenter + new Vector3(0, p.Design.HeadSize * 0.65f, -p.Design.HeadSize * 0.2f);
            // Six tufts at i / 5 of the way, 0 to 1. The last one sits on the head and is bound to
            // it, so it stays in place when the head turns against the neck.
            for (int i = 0; i <= 5; i++)
                Shapes.Box(b.With(i == 5 ? p.Head : p.Neck), Vector3.Lerp(start, end, i / 5f), new Vector3(0.035f, 0.08f, 0.05f), new Vector3(-30, 0, 0));
        });

    public static ModelAsset Rhino() => Quadruped.Build(
        new QuadrupedDesign("Rhino", Rgb.Hex("#9aa3ad"), Rgb.Hex("#b8bfc7"), Colors.DarkGrey, new Vector3(0.26f, 0.22f, 0.36f), 0.17f, 0.08f, 0.22f, 0.02f, 0.16f, Rgb.Hex("#aab2bb"),
            EarLength: 0.08f, TailLength: 0.12f, TailRadius: 0.02f, TailTip: Colors.DarkGrey),
        p =>
        {
            var hb = new Brush(p.Mesh, Rgb.Hex("#f1e6cf"), p.Head);
            float hs = p.Design.HeadSize;
            // The nose point includes the snout's length, so the horns move forward with a longer
            // snout.
            var nose = p.HeadCenter + new Vector3(0, -hs * 0.05f, hs * 0.55f + p.Design.SnoutLength);
            // An end radius of 0 closes the tube to a point. The front horn rises 0.75 of the head
            // size and leans forward.
            Shapes.Tube(hb, nose, nose + new Vector3(0, hs * 0.75f, hs * 0.2f), hs * 0.22f, 0, 6);
            // The smaller horn starts 0.45 head sizes further back and rises only 0.35.
            Shapes.Tube(hb, nose + new Vector3(0, hs * 0.1f, -hs * 0.45f), nose + new Vector3(0, hs * 0.45f, -hs * 0.4f), hs * 0.15f, 0, 6);
            // Armour folds: darker plates over shoulders and hips.
            var plate = new Brush(p.Mesh, Rgb.Hex("#848d98"), p.Body);
            var r = p.Design.BodyRadii;
            // Only the height is read from the body bone; the plates take the body to be centred
            // on x = 0 and z = 0.
            float y = p.Body.World.Translation.Y;
            // Slightly wider than the body so the plate shows: 0.26 × 1.04 is about 0.27. Its top
            // reaches 0.25 + 0.85 = 1.1 body radii above the centre.
            Shapes.Ellipsoid(plate, new Vector3(0, y + r.Y * 0.25f, r.Z * 0.45f), new Vector3(r.X * 1.04f, r.Y * 0.85f, r.Z * 0.2f), default, 1);
            Shapes.Ellipsoid(plate, new Vector3(0, y + r.Y * 0.2f, -r.Z * 0.5f), new Vector3(r.X * 1.03f, r.Y * 0.85f, r.Z * 0.22f), default, 1);
        });

    /// <summary>A lion-dance lion: red and gold with a big maned head.</summary>
    public static ModelAsset Lion() => Quadruped.Build(
        new QuadrupedDesign("Newyear1", Colors.Red, Colors.Gold, Colors.Gold, new Vector3(0.2f, 0.17f, 0.34f), 0.22f, 0.05f, 0.26f, 0.08f, 0.06f, Colors.Gold,
            Bands: i => i % 3 == 1 ? Colors.Gold : Colors.Red, BodyRings: 10, EarLength: 0.07f, RoundEars: true, TailTip: Colors.Gold, Iris: Colors.Green),
        p =>
        {
            float hs = p.Design.HeadSize;
            var mane = new Brush(p.Mesh, Colors.Orange, p.Head);
            // Fourteen balls, about 26° apart, ring the head. Neighbours are at most about 0.38
            // head sizes apart and each is 0.56 across, so they overlap into a closed mane. The
            // even count keeps the two colours alternating where the ring closes.
            for (int i = 0; i < 14; i++)
            {
                float a = i * MathF.Tau / 14;
                var c = p.HeadCenter + new Vector3(MathF.Cos(a) * hs * 0.85f, MathF.Sin(a) * hs * 0.8f, -hs * 0.25f);
                Shapes.Ball(mane.With(i % 2 == 0 ? Colors.Orange : Colors.Yellow), c, hs * 0.28f, 1);
            }
            Shapes.Tube(mane.With(Colors.Gold), p.HeadCenter + new Vector3(0, hs * 0.6f, hs * 0.2f), p.HeadCenter + new Vector3(0, hs * 0.95f, hs * 0.35f), hs * 0.1f, 0, 6);
            Shapes.Ball(mane.With(Colors.White), p.HeadCenter + new Vector3(0, hs * 0.55f, hs * 0.55f), hs * 0.12f, 1);
            Shapes.Ellipsoid(mane.With(Colors.DeepRed), p.HeadCenter + new Vector3(0, -hs * 0.45f, hs * 0.6f), new Vector3(hs * 0.35f, hs * 0.1f, hs * 0.15f), default, 1);
            Features.Cheeks(mane, p.HeadCenter + new Vector3(0, -hs * 0.05f, hs * 0.62f), hs * 1.0f, hs * 0.12f);
        });

    public static ModelAsset Fox() => Quadruped.Build(
        new QuadrupedDesign("Fox", Colors.Orange, Colors.White, Colors.Black, new Vector3(0.14f, 0.13f, 0.26f), 0.16f, 0.035f, 0.17f, 0.1f, 0.12f, Colors.White,
            EarLength: 0.12f, TailTip: Colors.White, TailLength: 0.32f, TailRadius: 0.06f),
        p =>
        {
            // These offsets are fixed lengths, not shares of HeadSize, so the black ear cones have
            // to be moved by hand if the fox's head or ears change.
            foreach (float side in new[] { -1f, 1f })
                Shapes.Tube(new Brush(p.Mesh, Colors.Black, p.Head), p.HeadCenter + new Vector3(side * 0.085f, 0.095f, -0.012f), p.HeadCenter + new Vector3(side * 0.12f, 0.2f, -0.03f), 0.02f, 0, 5);
        });

    /// <summary>
    /// No callback: the bear's look comes from the design values alone.
    /// </summary>
    public static ModelAsset Bear() => Quadruped.Build(
        new QuadrupedDesign("Bear", Colors.Brown, Colors.Tan, Colors.DarkBrown, new Vector3(0.22f, 0.2f, 0.3f), 0.16f, 0.07f, 0.2f, 0.06f, 0.08f, Colors.Tan,
            EarLength: 0.08f, RoundEars: true, TailLength: 0.05f, TailRadius: 0.04f));

    public static ModelAsset Cat() => Quadruped.Build(
        new QuadrupedDesign("Cat", Rgb.Hex("#c9c3bb"), Colors.White, Colors.Pink, new Vector3(0.12f, 0.11f, 0.22f), 0.15f, 0.03f, 0.16f, 0.1f, 0.03f, Colors.White,
            Bands: i => i % 2 == 0 ? Rgb.Hex("#c9c3bb") : Rgb.Hex("#7d756c"), BodyRings: 11, EarLength: 0.08f, TailLength: 0.35f, TailRadius: 0.025f, Iris: Colors.Lime),
        p =>
        {
            var w = new Brush(p.Mesh, Colors.White, p.Head);
            // Two whiskers a side that fan out: the upper one rises from -0.03 to -0.015, the
            // lower one drops from -0.045 to -0.05. Both sweep back from z 0.15 to 0.13.
            foreach (float side in new[] { -1f, 1f })
                for (int i = 0; i < 2; i++)
                    Shapes.Tube(w, p.HeadCenter + new Vector3(side * 0.05f, -0.03f - i * 0.015f, 0.15f), p.HeadCenter + new Vector3(side * 0.16f, -0.015f - i * 0.035f, 0.13f), 0.003f, 0.002f, 3);
        });
}
