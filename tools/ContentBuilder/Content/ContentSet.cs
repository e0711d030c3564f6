/*
 * Lists the models to build, pairing keys and bundle paths with build functions. All adds the
 * named characters first, then the numbered characters, the avatars and the worn items. No model
 * is built here: each entry carries a delegate that its consumer runs later.
 */
namespace ArStudio.ContentBuilder.Content;

/// <summary>Everything the catalog holds, in catalog order.</summary>
public static class ContentSet
{
    public static IReadOnlyList<ContentItem> All()
    {
        var items = new List<ContentItem>
        {
            new("Zebra", "characters/zebra.glb", Animals.Zebra),
            new("Rhino", "characters/rhino.glb", Animals.Rhino),
            new("Newyear1", "characters/newyear1.glb", Animals.Lion),
            new("Newyear2", "characters/newyear2.glb", Props.Lantern),
            new("Zombie", "characters/zombie.glb", People.Zombie),
            new("Olaf", "characters/olaf.glb", Props.Snowman),
            new("Tree", "characters/tree.glb", Props.Tree),
            new("Crow", "characters/crow.glb", () => Bird.Build("Crow", Rgb("#2b2838"), Rgb("#4a4560"), Rgb("#f2b134"), Rgb("#f2b134"), 0.32f, Rgb("#4a4560"))),
        };
        // The position in this array becomes the key, the bundle name and the icon key. Inserting
        // or reordering entries therefore renumbers the ones after them, while appending is
        // harmless to existing keys.
        var characters = new Func<Modeling.ModelAsset>[]
        {
            Animals.Fox, People.Penguin, People.Frog, People.Bunny, Animals.Bear, People.Robot,
            () => Bird.Build("Duck", Rgb("#ffd84a"), Rgb("#fff1a8"), Rgb("#f08a24"), Rgb("#f08a24"), 0.3f),
            Animals.Cat,
        };
        for (int i = 0; i < characters.Length; i++)
            items.Add(new($"Characters/{i}", $"characters/{i}.glb", characters[i], $"Icons/{i}", IconGroup.Characters));
        for (int i = 0; i < Avatars.Designs.Length; i++)
        {
            // The lambda runs after the loop has ended, so it must capture this local. Capturing i
            // instead would index Designs with its final value, Designs.Length, and throw.
            var design = Avatars.Designs[i];
            items.Add(new($"vtuber/{i}", $"vtuber/{i}.glb", () => Avatars.Build(design), $"VtuberIcons/{i}", IconGroup.Avatars));
        }
        // Deps names the shared bundles an item needs, here the particle textures of the mouth
        // emitters.
        var worn = new (Func<Modeling.ModelAsset> Build, string[] Deps)[]
        {
            (HeadItems.FoxMask, []), (HeadItems.AstronautHelmet, []), (HeadItems.PandaHead, []), (HeadItems.KnightHelmet, []),
            (HeadItems.Monocle, []), (HeadItems.StarEye, []), (HeadItems.RainbowMouth, [SharedBundles.Spark]),
            (HeadItems.FireMouth, [SharedBundles.Spark]), (HeadItems.HeartEye, []), (HeadItems.BubbleMouth, [SharedBundles.Bubble]),
        };
        for (int i = 0; i < worn.Length; i++)
            items.Add(new($"Faces/{i}", $"faces/{i}.glb", worn[i].Build, $"Selfie/{i}", IconGroup.Selfie, worn[i].Deps));
        return items;
    }

    private static Modeling.Rgb Rgb(string hex) => Modeling.Rgb.Hex(hex);
}
