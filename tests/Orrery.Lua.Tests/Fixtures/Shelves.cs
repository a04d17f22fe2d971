/*
 * Supplies a class whose members are lists, arrays, dictionaries and sets, and a partial class
 * whose attributes name it and two engine types for binding. Scores and Prices hand out their
 * backing collections rather than copies, so a number added to _scores shows at the next read of
 * Scores.
 */
using System.Collections.ObjectModel;
using EngineApi;
using Orrery.Lua;

namespace Zoo.Gen
{
    /// <summary>Collections of every shape a script reads, of bound objects and of plain values, held live.</summary>
    public class Shelf
    {
        public List<GameObject> objects = [];
        public List<string> names = [];
        public GameObject[] slots = [];
        public double[] weights = [0.5, 1.5];
        public Dictionary<string, GameObject> byName = [];
        public Dictionary<int, string> labels = [];
        public HashSet<GameObject> marked = [];
        public HashSet<string> tags = [];
        public IReadOnlyList<int> Scores => _scores;
        public IReadOnlyDictionary<string, double> Prices => _prices;
        public List<List<int>> Nested { get; } = [[1, 2], [3]];
        public int[] Copy() => [7, 8, 9];
        public static int Total(List<int> xs) => xs.Sum();
        /// <summary>
        /// Both inputs are sorted because neither collection promises an order: counts {b=2, a=1}
        /// with seen {y, x} gives "a=1,b=2|x,y".
        /// </summary>
        public static string Describe(IReadOnlyDictionary<string, int> counts, HashSet<string> seen) =>
            string.Join(",", counts.OrderBy(kv => kv.Key).Select(kv => kv.Key + "=" + kv.Value)) + "|" + string.Join(",", seen.Order());

        internal readonly List<int> _scores = [];
        internal readonly ReadOnlyDictionary<string, double> _prices = new(new Dictionary<string, double> { ["tea"] = 2.5 });
    }
}

namespace Orrery.Lua.Tests
{
    [LuaBinder(1)]
    [LuaExport(typeof(Zoo.Gen.Shelf))]
    [LuaExport(typeof(EngineApi.Object))]
    [LuaExport(typeof(EngineApi.GameObject), Exclude = ["TryGetComponent"])]
    public static partial class ShelfBindings { }
}
