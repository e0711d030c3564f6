/*
 * Holds the shared palette as read-only values, parsed from hex strings once when the class is
 * first used. Model builders and the shared face features read the same fields, so changing a
 * colour here repaints each model that uses it.
 */
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>The colours the content is painted with.</summary>
public static class Colors
{
    public static readonly Rgb White = Rgb.Hex("#f4f1ea");
    public static readonly Rgb Snow = Rgb.Hex("#f7fbff");
    public static readonly Rgb Black = Rgb.Hex("#23202a");
    /// <summary>
    /// Darker than Black. Used for pupils, smiles and noses, which must stand out even against
    /// black fur such as the panda's eye patches.
    /// </summary>
    public static readonly Rgb Ink = Rgb.Hex("#141218");
    /// <summary>
    /// Pure white, brighter than White, so a glint still shows next to the white of an eye.
    /// </summary>
    public static readonly Rgb Highlight = Rgb.Hex("#ffffff");
    public static readonly Rgb Grey = Rgb.Hex("#8d8f96");
    public static readonly Rgb DarkGrey = Rgb.Hex("#5b5d66");
    public static readonly Rgb Pink = Rgb.Hex("#f49ab3");
    /// <summary>
    /// The colour Features.Cheeks paints with, whatever brush it is given.
    /// </summary>
    public static readonly Rgb Blush = Rgb.Hex("#ff8fa6");
    public static readonly Rgb Red = Rgb.Hex("#d8343a");
    public static readonly Rgb DeepRed = Rgb.Hex("#9e1f2b");
    public static readonly Rgb Orange = Rgb.Hex("#f08a24");
    public static readonly Rgb Carrot = Rgb.Hex("#f26b1d");
    public static readonly Rgb Gold = Rgb.Hex("#f6c342");
    public static readonly Rgb Yellow = Rgb.Hex("#ffd84a");
    public static readonly Rgb Green = Rgb.Hex("#5dbb4a");
    public static readonly Rgb Leaf = Rgb.Hex("#3f9a45");
    public static readonly Rgb DarkLeaf = Rgb.Hex("#2c7a3c");
    public static readonly Rgb Lime = Rgb.Hex("#9ad14b");
    public static readonly Rgb ZombieSkin = Rgb.Hex("#8fbf72");
    public static readonly Rgb Teal = Rgb.Hex("#2fb8b0");
    public static readonly Rgb Sky = Rgb.Hex("#5fb6f0");
    public static readonly Rgb Blue = Rgb.Hex("#3a6fd8");
    public static readonly Rgb Navy = Rgb.Hex("#283a6b");
    public static readonly Rgb Purple = Rgb.Hex("#8a5cd6");
    public static readonly Rgb Brown = Rgb.Hex("#8a5a36");
    public static readonly Rgb DarkBrown = Rgb.Hex("#5a3a24");
    public static readonly Rgb Tan = Rgb.Hex("#d9b38c");
    public static readonly Rgb Skin = Rgb.Hex("#ffd9c2");
    public static readonly Rgb Coal = Rgb.Hex("#2a2a30");
}
