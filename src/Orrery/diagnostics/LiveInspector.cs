using System.Globalization;
using System.Reflection;
using EngineApi;

namespace Orrery;

/// <summary>
/// A live inspector for development and editor builds, drawn with the engine's immediate-mode labels and
/// rectangles: F1 opens and closes a panel with the frame-time graph, the scene hierarchy (Up and Down
/// select an object) with the selected object's components and their values by name, the Lua heap and the
/// object translator's live objects, the scheduler's actions and the update hub's counters. While closed it
/// has no per-frame work at all: it only receives key events (the frame loop calls a behaviour only for
/// the kinds of call it overrides), and the panel that refreshes every frame is a component of its own,
/// added on opening and removed on closing. The frame-time graph starts when the panel opens.
/// </summary>
public sealed class LiveInspector : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F1;
    public const int GraphFrames = 120;
    private const int Width = 440, Line = 16, RefreshFrames = 10;

    private static readonly Color s_panelColor = new(0.05f, 0.06f, 0.1f, 0.88f);
    private static readonly Color s_bar = new(0.3f, 0.85f, 0.4f, 1), s_slowBar = new(0.95f, 0.35f, 0.25f, 1);
    private static readonly Color s_heading = new(1f, 0.85f, 0.3f, 1), s_selected = new(0.25f, 0.35f, 0.6f, 0.9f);

    private Panel? _panel;
    /// <summary>
    /// Stands in while closed, so lines can be enumerated without a null check.
    /// </summary>
    private static readonly IReadOnlyList<string> s_noLines = [];

    /// <summary>Whether the panel is open.</summary>
    public bool isOpen => _panel is not null;

    /// <summary>The object whose components are shown.</summary>
    public GameObject? selection => _panel?.selection;

    /// <summary>The panel's text lines as drawn last (tests and tools read them).</summary>
    public IEnumerable<string> lines => _panel?.lines ?? s_noLines;

    protected override void OnUIEvent(UIEvent e)
    {
        // Release builds ignore the keys here; Toggle itself does not check the build kind.
        if (e.type != UIEventType.KeyDown || Application.buildKind == BuildKind.Release) return;
        // Using the event marks it as handled. The arrow keys are taken only while the panel is
        // open and are otherwise left for others.
        if (e.keyCode == ToggleKey) { Toggle(); e.Use(); }
        else if (_panel is not null && e.keyCode is KeyCode.DownArrow or KeyCode.UpArrow)
        {
            _panel.Select(e.keyCode == KeyCode.DownArrow ? 1 : -1);
            e.Use();
        }
    }

    protected override void OnDisabled()
    {
        // Without this the panel, a separate component, would outlive the behaviour that handles
        // its closing key.
        if (_panel is not null) Toggle();
    }

    public void Toggle()
    {
        if (_panel is null)
        {
            _panel = gameObject.AddComponent<Panel>();
            // Fills the lines at once; otherwise they would stay empty until the tenth frame.
            _panel.Refresh();
        }
        else
        {
            Object.Destroy(_panel);
            // Clearing the field makes isOpen, selection and lines report closed immediately.
            _panel = null;
        }
    }

    /// <summary>The open panel: gathers and draws; exists only while the inspector is open.</summary>
    private sealed class Panel : Behaviour, IOverlayPass
    {
        /// <summary>
        /// Ring buffer of the last GraphFrames frame times in seconds. Slots not yet written are 0
        /// and draw as bars of no height.
        /// </summary>
        private readonly float[] _frameTimes = new float[GraphFrames];
        /// <summary>
        /// Slot for the next write, which is also the oldest entry once the buffer has filled.
        /// </summary>
        private int _next;
        private int _sinceRefresh;
        private int _selected;
        private readonly List<Transform> _hierarchy = [];
        private readonly List<(string text, Color color, bool selected)> _lines = [];

        /// <summary>
        /// Null when the hierarchy is empty, because index 0 is then not below the count.
        /// </summary>
        public GameObject? selection => _selected < _hierarchy.Count ? _hierarchy[_selected].gameObject : null;

        /// <summary>
        /// Builds a new array on each read, so a caller's copy survives the next Refresh.
        /// </summary>
        public IReadOnlyList<string> lines => _lines.Select(l => l.text).ToArray();

        protected override void OnEnabled() => Overlay.Register(this);

        protected override void OnDisabled() => Overlay.Unregister(this);

        protected override void OnFrame()
        {
            // Unscaled time shows the real frame cost even when game time is slowed or paused.
            _frameTimes[_next] = Time.unscaledDeltaTime;
            _next = (_next + 1) % GraphFrames;
            if (++_sinceRefresh >= RefreshFrames) Refresh();
        }

        public void Select(int by)
        {
            // Only the lower end is limited here; Refresh limits the upper end once it knows the
            // new hierarchy size.
            _selected = Math.Max(0, _selected + by);
            Refresh();
        }

        public void OnOverlay()
        {
            float x = Screen.width - Width;
            Overlay.Rectangle(new Rect(x, 0, Width, Screen.height), s_panelColor);
            Overlay.Label(new Rect(x + 8, 6, Width - 16, Line), "Inspector  (F1 closes, Up/Down select)", s_heading, 16);

            // frame-time graph: one bar per frame, 33 ms full height, red past 1/30 s
            const float graphTop = 28, graphHeight = 48;
            float barWidth = (Width - 16f) / GraphFrames;
            for (int i = 0; i < GraphFrames; i++)
            {
                float t = _frameTimes[(_next + i) % GraphFrames];
                float h = Math.Clamp(t / 0.033f, 0, 1) * graphHeight;
                Overlay.Rectangle(new Rect(x + 8 + i * barWidth, graphTop + graphHeight - h, Math.Max(1, barWidth - 0.5f), h), t > 1f / 30 ? s_slowBar : s_bar);
            }
            float y = graphTop + graphHeight + 6;
            foreach (var (text, color, selected) in _lines)
            {
                if (y > Screen.height - Line) break;
                if (selected) Overlay.Rectangle(new Rect(x + 4, y - 1, Width - 8, Line), s_selected);
                Overlay.Label(new Rect(x + 8, y, Width - 16, Line), text, color, 14);
                y += Line;
            }
        }

        public void Refresh()
        {
            _sinceRefresh = 0;
            _lines.Clear();
            float last = _frameTimes[(_next + GraphFrames - 1) % GraphFrames];
            Add(string.Create(CultureInfo.InvariantCulture, $"frame {Time.frameCount}: {last * 1000:0.00} ms"), Color.white);

            Add("Lua", s_heading);
            if (OrreryApp.luaBridge?.luaState is { IsDisposed: false } state)
            {
                Add(string.Create(CultureInfo.InvariantCulture, $"heap {state.HeapBytes / 1024.0:0.0} KB"), Color.white);
                var objects = state.DumpObjects();
                Add("live objects " + objects.Values.Sum(), Color.white);
                foreach (var (type, count) in objects.OrderByDescending(p => p.Value).Take(8)) Add("  " + count + " " + type, Color.white);
            }
            else Add("no VM (binding or shut down)", Color.white);

            Add("Scheduler", s_heading);
            if (GlobalScheduler.scheduler is { } s && s)
            {
                foreach (var a in s.list.Concat(s.listNextFrame).Take(12))
                    Add(string.Create(CultureInfo.InvariantCulture, $"  #{a.id} every {a.interval:0.###} s, repeat {a.repeat}{(a.paused ? ", paused" : "")}{(a.stopped ? ", stopped" : "")}"), Color.white);
                Add("  " + (s.list.Count + s.listNextFrame.Count) + " actions, " + GlobalScheduler.scheduleIds.Count + " non-global", Color.white);
            }
            else Add("  not initialised", Color.white);

            Add("Update hub", s_heading);
            if (OrreryApp.initGameObject is { } boot && boot && boot.GetComponent<GlobalUpdateBehaviour>() is { } hub)
                Add("  update " + hub.updateCounter + "  fixed " + hub.fixedUpdateCounter + "  late " + hub.lateUpdateCounter + "  final " + hub.finalUpdateCounter, Color.white);
            else Add("  none", Color.white);
            Add("Scene", s_heading);
            _hierarchy.Clear();
            foreach (var t in FindObjectsOfType<Transform>(includeInactive: true))
                if (t.parent is null) Walk(t);
            _selected = Math.Min(_selected, Math.Max(0, _hierarchy.Count - 1));
            for (int i = 0; i < _hierarchy.Count; i++)
            {
                var t = _hierarchy[i];
                int depth = 0;
                for (var p = t.parent; p is not null; p = p.parent) depth++;
                Add(new string(' ', depth * 2) + t.gameObject.name + (t.gameObject.activeSelf ? "" : " (inactive)"), Color.white, i == _selected);
            }

            if (selection is { } go)
            {
                Add("Components of " + go.name, s_heading);
                foreach (var c in go.GetComponents<Component>())
                {
                    Add(c.GetType().Name, new Color(0.6f, 0.85f, 1f, 1));
                    foreach (string value in Values(c)) Add("  " + value, Color.white);
                }
            }
        }

        private void Walk(Transform t)
        {
            // Adds the parent before its children, in child order, which lets indentation alone
            // show the tree and makes Down step through rows as displayed.
            _hierarchy.Add(t);
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i));
        }

        private void Add(string text, Color color, bool selected = false) => _lines.Add((text, color, selected));

        // Public fields and readable properties of simple types, by name; only while the panel is open.
        private static IEnumerable<string> Values(Component c)
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            var type = c.GetType();
            foreach (var f in type.GetFields(flags))
                if (Show(f.FieldType)) yield return f.Name + " = " + Format(Read(() => f.GetValue(c)));
            // Reading a property runs its getter, so getters of shown components execute at every
            // refresh. Indexers are skipped because they need arguments, and members declared on
            // Object itself are left out.
            foreach (var p in type.GetProperties(flags))
                if (p.CanRead && p.GetIndexParameters().Length == 0 && Show(p.PropertyType) && p.DeclaringType != typeof(Object))
                    yield return p.Name + " = " + Format(Read(() => p.GetValue(c)));
        }

        private static bool Show(Type t) =>
            t.IsPrimitive || t.IsEnum || t == typeof(string) || t == typeof(System.Numerics.Vector2) || t == typeof(System.Numerics.Vector3)
            || t == typeof(System.Numerics.Quaternion) || t == typeof(Color) || t == typeof(Rect);

        private static object? Read(Func<object?> get)
        {
            // A getter that throws must not stop the refresh. Reflection wraps the exception, so
            // the inner type is named, and the result appears as "<InvalidOperationException>" in
            // quotes because Format treats it as a string.
            try { return get(); }
            catch (Exception e) { return "<" + (e.InnerException ?? e).GetType().Name + ">"; }
        }

        /// <summary>
        /// The order of cases matters: float and double must come before IFormattable, which would
        /// also match them and lose the three-decimal limit. Strings are cut after 40 characters,
        /// and types matching no case, such as bool, use their own ToString.
        /// </summary>
        private static string Format(object? v) => v switch
        {
            null => "null",
            float f => f.ToString("0.###", CultureInfo.InvariantCulture),
            double d => d.ToString("0.###", CultureInfo.InvariantCulture),
            System.Numerics.Vector3 v3 => string.Create(CultureInfo.InvariantCulture, $"({v3.X:0.##}, {v3.Y:0.##}, {v3.Z:0.##})"),
            string s => "\"" + (s.Length > 40 ? s[..40] + "…" : s) + "\"",
            IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
            _ => v.ToString() ?? "",
        };
    }
}
