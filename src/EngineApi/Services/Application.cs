/*
 * Holds the process-wide settings, resolved paths and run state in static members. Configure
 * checks the identifier and turns the settings into absolute paths; the static constructor calls
 * it with default settings, so the paths are filled in before any caller reads them. The
 * persistent folder is only created when its path is read. Run flags are set from inside the
 * assembly, and Quit merely raises a flag that the loop has to look at.
 */
namespace EngineApi;

/// <summary>The running application: build kind, paths, platform, frame rate, quitting.</summary>
public static class Application
{
    private static ApplicationSettings s_settings = new();
    private static string s_dataPath = "", s_streaming = "", s_persistent = "";
    private static int s_targetFrameRate = -1;
    private static bool s_persistentReady;

    static Application() => Configure(new ApplicationSettings());

    public static void Configure(ApplicationSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        // Checked before anything is assigned, so a rejected identifier leaves the former
        // configuration whole.
        ValidateIdentifier(settings.identifier);
        s_settings = settings;
        s_dataPath = Path.GetFullPath(settings.dataPath ?? AppContext.BaseDirectory);
        // The default builds on s_dataPath, which must therefore be resolved first.
        s_streaming = Path.GetFullPath(settings.streamingAssetsPath ?? Path.Combine(s_dataPath, "StreamingAssets"));
        s_persistent = Path.GetFullPath(settings.persistentDataPath ?? DefaultPersistentPath(settings.identifier));
        // The path may have changed, so the next read of persistentDataPath must create the folder
        // again.
        s_persistentReady = false;
    }

    // The identifier names a folder: refuse anything that could leave the per-user root.
    private static void ValidateIdentifier(string id)
    {
        // The leading-dot test refuses "..", and the loop below refuses path separators:
        // "my.game-1" passes, "a/b" throws.
        if (string.IsNullOrEmpty(id) || id[0] == '.' || id.Length > 200)
            throw new ArgumentException("Invalid package identifier '" + id + "'", nameof(id));
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
                throw new ArgumentException("Invalid package identifier '" + id + "': only letters, digits, '.', '_' and '-' are allowed", nameof(id));
    }

    private static string DefaultPersistentPath(string identifier)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // An unset, empty or relative variable falls back to .local/share under the user's profile
        // folder.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "orrery", identifier);
    }

    public static BuildKind buildKind => s_settings.buildKind;
    public static bool isEditor => s_settings.buildKind == BuildKind.Editor;
    /// <summary>Editor or development build.</summary>
    public static bool isDebugBuild => s_settings.buildKind != BuildKind.Release;
    public static string identifier => s_settings.identifier;
    public static string productName => s_settings.productName;
    public static string version => s_settings.version;
    public static string dataPath => s_dataPath;
    public static string streamingAssetsPath => s_streaming;

    /// <summary>The per-user writable folder (created on first use).</summary>
    public static string persistentDataPath
    {
        get
        {
            if (!s_persistentReady)
            {
                // The flag is set only after success. On an I/O or access error the path is still
                // returned, so callers can receive a folder that does not exist, and the next read
                // tries again.
                try { Directory.CreateDirectory(s_persistent); s_persistentReady = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error("Application: cannot create persistent data folder " + s_persistent + ": " + e.Message);
                }
            }
            return s_persistent;
        }
    }

    public static PlatformKind platform
    {
        get
        {
            bool editor = isEditor;
            // Android is reported even for an editor build. A system that matches none of these
            // tests is reported as Linux.
            if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
            if (OperatingSystem.IsWindows()) return editor ? PlatformKind.WindowsEditor : PlatformKind.WindowsPlayer;
            if (OperatingSystem.IsMacOS()) return editor ? PlatformKind.OSXEditor : PlatformKind.OSXPlayer;
            return editor ? PlatformKind.LinuxEditor : PlatformKind.LinuxPlayer;
        }
    }

    /// <summary>Frames per second the loop aims for; -1 (or 0) runs as fast as the device allows.</summary>
    public static int targetFrameRate
    {
        get => s_targetFrameRate;
        // Zero and negatives are stored as -1, so readers see either -1 or a positive rate: 0
        // gives -1, 60 stays 60.
        set => s_targetFrameRate = value <= 0 ? -1 : value;
    }

    public static bool runInBackground { get; set; } = true;

    /// <summary>True while the frame loop runs.</summary>
    public static bool isPlaying { get; internal set; }
    public static bool isFocused { get; internal set; } = true;
    public static bool isPaused { get; internal set; }

    /// <summary>Set by <see cref="Quit"/>; the runner stops after the current frame.</summary>
    public static bool quitRequested { get; private set; }

    public static void Quit() => quitRequested = true;

    /// <summary>
    /// Restores the run flags and frame rate only; the configured settings, the paths and
    /// runInBackground keep their values.
    /// </summary>
    internal static void Reset()
    {
        quitRequested = false;
        isPlaying = false;
        isFocused = true;
        isPaused = false;
        s_targetFrameRate = -1;
    }
}
