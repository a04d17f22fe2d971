namespace EngineApi.Content;

/// <summary>Where an asset lives: a bundle's name and the asset's full path in it.</summary>
public readonly record struct AssetReference(string bundleName, string assetPath)
{
    public override string ToString() => bundleName + ":" + assetPath;
}
