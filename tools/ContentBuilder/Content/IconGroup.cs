using ArStudio.ContentBuilder.Icons;
using ArStudio.ContentBuilder.Modeling;

namespace ArStudio.ContentBuilder.Content;

/// <summary>The icon groups: the name prefix of their sprites ("Icons0" …) and their look.</summary>
public sealed record IconGroup(string Name, IconStyle Style)
{
    public static readonly IconGroup Characters = new("Icons", new IconStyle(Rgb.Hex("#9be7ff"), Rgb.Hex("#3f8fe0"), -32, 12, true));
    public static readonly IconGroup Avatars = new("VtuberIcons", new IconStyle(Rgb.Hex("#ffc6e4"), Rgb.Hex("#b06ae0"), -18, 4, false));
    public static readonly IconGroup Selfie = new("Selfie", new IconStyle(Rgb.Hex("#ffe39a"), Rgb.Hex("#ff8a5c"), -24, 6, false));
}
