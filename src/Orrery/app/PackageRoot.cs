using Orrery.Lua.Ext;

namespace Orrery;

/// <summary>
/// The package being played, which is the package root of the storage roots: every host that plays a game
/// (the Player, windowed or headless, and <c>orrery test</c>) opens it here. Opening starts a fresh content
/// session: the bundle cache, its settings and histories, and the search prefixes are emptied, since a
/// process that plays one package after another (<c>orrery test</c> boots each test file anew) would
/// otherwise find the previous game's entries in the cache, pointing at bundles the engine has closed.
/// </summary>
public static class PackageRoot
{
    /// <summary>Plays the package at <paramref name="package"/>: a zip archive, or a folder that holds
    /// <c>assets/</c>. Returns its streaming assets path (the package, "/assets").</summary>
    /// <exception cref="IOException">It is neither (see <see cref="AppPackage.Open"/>).</exception>
    /// <exception cref="InvalidDataException">The archive cannot be read.</exception>
    public static string Open(string package)
    {
        AppPackage.Open(package);
        StartSession();
        return Path.Combine(Path.GetFullPath(package), "assets");
    }

    /// <summary>Plays a folder whose files are the streaming assets themselves (the editor on a game's source
    /// folder); returns its path.</summary>
    public static string OpenAssetsFolder(string folder)
    {
        AppPackage.OpenAssetsFolder(folder);
        StartSession();
        return Path.GetFullPath(folder);
    }

    /// <summary>Ends playing: the package is closed. What the cache holds is forgotten at the next
    /// <see cref="Open"/>, not here: a host closes after its frame loop has shut down, when unloading assets
    /// would reach a graphics device that is gone.</summary>
    public static void Close() => AppPackage.Close();

    private static void StartSession()
    {
        BundleManager.Forget();
        BundleHelper.Forget();
        BundleEncoder.ResetKeys();
        FileUtils.RemoveAllSearchPaths();
        FileUtils.UpdatePath = null!;
    }
}
