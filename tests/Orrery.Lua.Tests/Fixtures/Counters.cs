/*
 * Provides the C# types that tests export to Lua, and the binder classes that register them.
 * Counter offers overloads, an array, a ref parameter and a callback, while Body and its
 * subclasses offer value-typed members. The LuaExport attributes on GeneratedCounterBindings
 * choose the exported types, and FastMemberTests runs its bind list on each VM it uses. The two
 * provider classes only append names to the Lua global "bound", which records the order in which
 * their registrations ran.
 */
using System.Numerics;
using EngineApi;
using Orrery.Lua;

namespace Zoo.Gen
{
    public class Counter
    {
        private Action<int>? _tick;

        public Counter() { }
        public Counter(int start) { value = start; }

        public int value { get; set; }
        public float scale = 1;
        public Color tint { get; set; } = new(1, 1, 1, 1);
        /// <summary>
        /// One instance serves the whole process, so a change made by one test stays visible to the
        /// next.
        /// </summary>
        public static Counter Shared { get; } = new(100);

        public int Add(int n) => value += n;
        public int Add(int a, int b) => value += a + b;
        /// <summary>
        /// Unlike the integer overloads this changes nothing: with value 5, Add("x") returns "5x"
        /// and value stays 5.
        /// </summary>
        public string Add(string s) => value + s;
        public static int Sum(int[] xs) => xs.Sum();
        /// <summary>
        /// The sum goes both to the caller's p and to the result: (1, 0, 0) moved by (0, 2, 0)
        /// gives (1, 2, 0) in each.
        /// </summary>
        public Vector3 Move(ref Vector3 p, Vector3 d) { p += d; return p; }
        /// <summary>
        /// Keeps one callback: a second call replaces the first, and null makes Fire do nothing.
        /// </summary>
        public void OnTick(Action<int> callback) => _tick = callback;
        public void Fire(int n) => _tick?.Invoke(n);
    }

    /// <summary>Value-typed members of every kind the FFI path carries, and the cases it hands to the native path.</summary>
    public class Body
    {
        /// <summary>
        /// Written through target and read through lastTarget, so a test can confirm a write to a
        /// property that has no getter.
        /// </summary>
        private Vector3 _target;
        public Vector3 position { get; set; }
        public Vector3 velocity;
        public Quaternion rotation { get; set; } = Quaternion.Identity;
        public Color tint { get; set; } = new(1, 1, 1, 1);
        public Rect area { get; set; }
        public Vector2 size { get; set; }
        public Vector4 plane { get; set; }
        public Vector3 up => new(0, 1, 0);
        public Vector3 target { set => _target = value; }
        public Vector3 lastTarget => _target;
        /// <summary>
        /// Both accessors throw, so a test can follow a C# exception into Lua; writing Vector3(5,
        /// 0, 0) gives "fragile refuses 5".
        /// </summary>
        public Vector3 fragile { get => throw new InvalidOperationException("fragile is broken"); set => throw new ArgumentException("fragile refuses " + value.X); }
        public int count { get; set; }
        public float mass { get; set; }
        public bool awake;
        public Zoo.Dog.Mood mood { get; set; }
        public string? label { get; set; }
        public Body? partner { get; set; }
        public int Twice(int x) => 2 * x;
    }

    public class Rocket : Body
    {
        public Vector3 thrust { get; set; }
    }

    /// <summary>Hides a fast member of its base with one of the native path.</summary>
    public class Shade : Body
    {
        public new int[] position { get; set; } = [1, 2];
    }

    public class SubCounter : Counter
    {
        public int extra;
        public int Twice() => value * 2;
    }
}

namespace Orrery.Lua.Tests
{
    [LuaBinder(0)]
    [LuaExport(typeof(Zoo.Gen.Counter))]
    [LuaExport(typeof(Zoo.Gen.SubCounter))]
    [LuaExport(typeof(Zoo.Gen.Body))]
    [LuaExport(typeof(Zoo.Gen.Rocket))]
    [LuaExport(typeof(Zoo.Gen.Shade))]
    public static partial class GeneratedCounterBindings { }

    [LuaBinder(5)]
    public static partial class LateProvider
    {
        public static LuaRegistration[] GetBindList() => [L => Mark(L, "late")];
        /// <summary>
        /// Starts from an empty string when bound is nil, so "early1" then "early2" gives
        /// "early1;early2;". The name is pasted into quoted Lua source and must not contain a
        /// single quote.
        /// </summary>
        internal static void Mark(IntPtr L, string what)
        {
            var s = LuaState.FromHandle(L);
            s.DoString("bound = (bound or '') .. '" + what + ";'", "mark");
        }
    }

    [LuaBinder(-1)]
    public static partial class EarlyProvider
    {
        /// <summary>
        /// Two registrations in one list make the order within a binder visible too.
        /// </summary>
        public static LuaRegistration[] GetBindList() => [L => LateProvider.Mark(L, "early1"), L => LateProvider.Mark(L, "early2")];
    }
}
