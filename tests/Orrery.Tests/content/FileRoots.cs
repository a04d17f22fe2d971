using System.IO.Compression;
using System.Text;
using EngineApi;
using Orrery.Lua.Ext;

namespace Orrery.Tests.content;

/// <summary><see cref="FileUtils"/>, the application settings and the package are process-wide: these tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class FilesCollection
{
    public const string Name = "files";
}

/// <summary>
/// Temporary storage roots: a persistent folder, a real package archive whose <c>assets/</c> entries are
/// the streaming assets, and a folder for raw paths; the search prefixes reset; the log captured at Debug.
/// Everything is put back on dispose.
/// </summary>
public abstract class FileRoots : IDisposable
{
    protected readonly string root = Path.Combine(Path.GetTempPath(), "orrery-files-" + Guid.NewGuid().ToString("N"));
    protected readonly string persistent, streaming, raw, packageFile, dataPath;
    protected readonly LogCapture log;
    private readonly LogUtil.LogLevel _level = LogUtil.level;
    private readonly Func<string, byte[]?>? _reader = DownloadRequest.packageReader;

    protected FileRoots()
    {
        persistent = Path.Combine(root, "persist");
        streaming = Path.Combine(root, "app", "StreamingAssets");
        raw = Path.Combine(root, "raw");
        dataPath = Path.Combine(root, "app");
        packageFile = Path.Combine(root, "game.apk");
        Directory.CreateDirectory(persistent);
        Directory.CreateDirectory(raw);
        Application.Configure(new ApplicationSettings { dataPath = dataPath, streamingAssetsPath = streaming, persistentDataPath = persistent });
        FileUtils.RemoveAllSearchPaths("");
        FileUtils.UpdatePath = null!;
        LogUtil.level = LogUtil.LogLevel.Debug;
        Log.consoleEnabled = false;
        log = Log.Capture();
    }

    /// <summary>Writes the package archive with these assets (path relative to assets/ → content) and opens it.</summary>
    protected void Package(params (string path, string content)[] assets)
    {
        using (var zip = ZipFile.Open(packageFile, ZipArchiveMode.Create))
        {
            zip.CreateEntry("assets/");                                     // a folder entry, as packaging tools write them
            zip.CreateEntry("classes.dex");                                 // outside assets/: not a streaming asset
            foreach (var (path, content) in assets)
            {
                using var s = zip.CreateEntry("assets/" + path).Open();
                s.Write(Encoding.UTF8.GetBytes(content));
            }
        }
        AppPackage.Open(packageFile);
    }

    protected string Persist(string path, string content) => Write(Path.Combine(persistent, path), content);

    protected string Raw(string path, string content) => Write(Path.Combine(raw, path), content);

    protected static string Write(string file, string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, content);
        return file;
    }

    protected string[] Errors => log.Messages(LogChannel.Error);

    public virtual void Dispose()
    {
        log.Dispose();
        AppPackage.Close();
        FileUtils.RemoveAllSearchPaths("");
        FileUtils.UpdatePath = null!;
        LogUtil.level = _level;
        DownloadRequest.packageReader = _reader;
        Application.Configure(new ApplicationSettings());
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
