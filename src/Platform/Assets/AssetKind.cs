namespace ArStudio.Platform.Assets;

/// <summary>What a catalog key yields: a model to instantiate or a sprite to load.</summary>
public enum AssetKind
{
    Model,
    Sprite,
}
