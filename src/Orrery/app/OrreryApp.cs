using EngineApi;

namespace Orrery;

/// <summary>
/// The application's constants and global handles, and the boot component on the object named
/// <see cref="GAME_OBJECT_NAME"/>: the lifecycle (<see cref="AppLifecycleBehaviour"/>) and the native side's
/// callbacks (<see cref="OrreryAppBehaviour"/>) come from its bases. The seven key arrays are build settings compiled in from the keys file
/// (see <see cref="BuildKeys"/>). Every static field is readable and writable from scripts.
/// </summary>
public partial class OrreryApp : OrreryAppBehaviour
{
    public static string GAME_OBJECT_NAME = "OrreryApp";
    public static bool ALWAYS_AWAKE = true;
    public static int TARGET_FRAME_RATE = 60;
    public static byte[] LUA_KEY = Keys["LUA_KEY"];
    public static byte[] LUA_IV = Keys["LUA_IV"];
    public static byte[] BUNDLE_KEY = Keys["BUNDLE_KEY"];
    public static byte[] BUNDLE_IV = Keys["BUNDLE_IV"];
    public static byte[] BUNDLE_NONCE = Keys["BUNDLE_NONCE"];
    public static byte[] COMM_KEY = Keys["COMM_KEY"];
    public static byte[] COMM_NONCE = Keys["COMM_NONCE"];
    public static string DEFAULT_BUNDLE_EXTENSION = ".ab";
    public static LuaBridge? luaBridge;
    public static GameObject? initGameObject;
    public static OrreryApp? Instance;

    /// <summary>True exactly while <see cref="luaBridge"/> is set (already while it is still binding).</summary>
    public static bool Running => luaBridge != null;

    private static BuildKeys Keys => s_keys ??= BuildKeys.Embedded();
    private static BuildKeys? s_keys;
}
