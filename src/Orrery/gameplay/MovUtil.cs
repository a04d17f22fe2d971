using System.Security.Cryptography;
using System.Text;
using EngineApi;
using Orrery;

namespace Game;

/// <summary>
/// Plays a movie over the whole screen on black, in one of four control modes. The name is a file path: a file
/// on disk as it is, otherwise looked up through the storage roots and search paths; a movie inside a zip
/// package is copied out once to the temporary folder, as the decoder reads files only. A name found nowhere
/// still starts the movie, which then fails with an error naming it. Each returns the playing movie.
/// </summary>
public static class MovUtil
{
    /// <summary>Any key, click or touch stops it.</summary>
    public static FullScreenMovie playMovName(string movName)
    {
        LogUtil.Debug("movName =====---------------------" + movName);
        return FullScreenMovie.Play(Locate(movName), MovieControlMode.CancelOnInput);
    }

    /// <summary>With the full controls (a progress bar; Escape, Space, Enter, a click or a touch stops it).</summary>
    public static FullScreenMovie playMovNameWithControl(string movName) => FullScreenMovie.Play(Locate(movName), MovieControlMode.Full);

    /// <summary>With minimal controls (no bar; Escape, Space, Enter, a click or a touch stops it).</summary>
    public static FullScreenMovie playMovNameNormal(string movName) => FullScreenMovie.Play(Locate(movName), MovieControlMode.Minimal);

    /// <summary>Without controls: nothing the player does stops it.</summary>
    public static FullScreenMovie playMovNameNonInteractive(string movName) => FullScreenMovie.Play(Locate(movName), MovieControlMode.Hidden);

    internal static string Locate(string movName)
    {
        if (string.IsNullOrEmpty(movName)) return movName ?? "";
        if (File.Exists(movName)) return movName;
        string? full = FileUtils.GetFullPathOfFile(movName);
        if (full is not null && File.Exists(full)) return full;
        if (full is null) return movName;
        byte[]? data = FileUtils.GetDataFromFile(movName);
        if (data is null) return movName;
        // named by the content's hash: a game that ships a changed movie under the same name gets the new one
        string folder = Path.Combine(Path.GetTempPath(), "orrery-movies");
        Directory.CreateDirectory(folder);
        string hash = Convert.ToHexString(SHA256.HashData(data))[..16];
        string copy = Path.Combine(folder, hash + Path.GetExtension(movName));
        if (!File.Exists(copy))
        {
            string tmp = copy + "." + Environment.ProcessId + ".part";
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, copy, overwrite: true);
        }
        return copy;
    }
}
