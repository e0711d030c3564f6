namespace ArStudio.ContentBuilder.Content;

/// <summary>Hair shapes of the avatars.</summary>
public enum HairStyle { TwinTails, Spiky, CatEars, BunnyEars }
