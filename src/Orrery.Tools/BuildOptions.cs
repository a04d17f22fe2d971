namespace Orrery.Tools;

/// <summary>What <c>orrery build</c> was asked to do.</summary>
/// <param name="GameFolder">The game folder (scripts, config.lua, debug.lua, content).</param>
/// <param name="Output">The package file, or folder when <paramref name="Folder"/> is set.</param>
/// <param name="Folder">Write a folder of the package's layout instead of a zip archive.</param>
/// <param name="KeysFile">The keys file, or null for the keys compiled into the tool.</param>
/// <param name="Entry">The module the script archive starts.</param>
/// <param name="Encode">The encoding the package's bundles are written in, or null for plain engine bundles.</param>
public sealed record BuildOptions(string GameFolder, string Output, bool Folder, string? KeysFile, string Entry,
    BundleEncoder.Encoding? Encode = null);
