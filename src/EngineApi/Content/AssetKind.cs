namespace EngineApi.Content;

/// <summary>What an entry of a bundle's table of contents holds: the kind byte of the layout.</summary>
public enum AssetKind : byte
{
    Texture2D = 1,
    Cubemap = 2,
    Mesh = 3,
    Material = 4,
    Shader = 5,
    Sprite = 6,
    Font = 7,
    AudioClip = 8,
    AnimationClip = 9,
    AnimatorController = 10,
    DataAsset = 11,
    Template = 12,
    Scene = 13,
    Manifest = 14,
    /// <summary>A <see cref="ContentObject"/>: its registered type's name and its values.</summary>
    ContentObject = 15,
}
