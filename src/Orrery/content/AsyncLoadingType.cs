namespace Orrery;

/// <summary>The kind of work a progress callback of <see cref="BundleHelper"/> reports. The framework reports
/// only <see cref="AssetBundle"/> and <see cref="Scene"/>; the others are there for scripts.</summary>
public enum AsyncLoadingType
{
    None = 0,
    AllAssetsInBundle = 1,
    AssetBundle = 2,
    Scene = 3,
    UnloadingUnused = 4,
}
