/*
 * Shows a frame rate figure and optional scene totals as an on-screen label. OnFrame counts frames
 * and, once the interval has run out, stores the rate and raises b_FpsUpdated; OnOverlay takes
 * that flag down, rebuilds the string and draws it. Overlay registration follows the enabled
 * state, so switching the component off in OnFirstFrame outside development builds is meant to end
 * both the counting and the drawing.
 */
using System.Globalization;
using System.Text;
using EngineApi;

namespace Orrery;

/// <summary>
/// Frame rate, resolution and scene-size statistics drawn on screen in development builds (the engine's
/// immediate-mode label pass). The text is rebuilt only after a new measurement, in one reused buffer, and
/// the scene-wide recount runs only when <see cref="UpdateDetailed"/> is set: closed to the game, it costs a
/// counter increment per frame.
/// </summary>
public class ShowStatsBehaviour : Behaviour, IOverlayPass
{
    /// <summary>
    /// Seconds between measurements, read again each frame, so a change counts from the next check.
    /// </summary>
    public float f_UpdateInterval = 0.5f;
    public bool b_FpsUpdated;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;
    public Rect rect = new(0, 0, 400, 200);
    public bool b_ShowDetailed;
    /// <summary>
    /// Independent of b_ShowDetailed: showing the totals without updating them repeats the last
    /// recount, or zeros if there was none.
    /// </summary>
    public bool b_UpdateDetailed;
    public int i_Tris, i_Verts, i_MemUsage;
    public string customStats = "";
    public Texture? image;
    public Rect imageRect = new(0, 0, 0, 0);
    public StringBuilder guiStringBuilder = new(64);

    private string _text = "";

    public float Fps => f_Fps;
    public Rect Rect { get => rect; set => rect = value; }
    public bool ShowDetailed { get => b_ShowDetailed; set => b_ShowDetailed = value; }
    public bool UpdateDetailed { get => b_UpdateDetailed; set => b_UpdateDetailed = value; }
    public int Tris => i_Tris;
    public int Verts => i_Verts;
    public int MemUsage => i_MemUsage;
    /// <summary>
    /// Null becomes empty because OnOverlay reads the length. New text appears only with the next
    /// measurement.
    /// </summary>
    public string CustomStats { get => customStats; set => customStats = value ?? ""; }
    public Texture? Image { get => image; set => image = value; }
    public Rect ImageRect { get => imageRect; set => imageRect = value; }

    /// <summary>The text drawn at the last drawing pass.</summary>
    public string text => _text;

    protected override void OnEnabled() => Overlay.Register(this);

    protected override void OnDisabled() => Overlay.Unregister(this);

    protected override void OnFirstFrame()
    {
        LogUtil.Debug("Start ShowStats");
        // The first window starts here, so loading time before this frame does not lower the first
        // reading.
        f_LastInterval = Time.realtimeSinceStartup;
        i_Frames = 0;
        Object.KeepAcrossScenes(gameObject);
        if (Application.buildKind != BuildKind.Development) enabled = false;
    }

    protected override void OnFrame()
    {
        i_Frames++;
        float now = Time.realtimeSinceStartup;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            // Divides by the time really elapsed, not the nominal interval: 30 frames in 0.51 s
            // give 58.82.
            f_Fps = i_Frames / (now - f_LastInterval);
            f_LastInterval = now;
            b_FpsUpdated = true;
            i_Frames = 0;
            if (b_UpdateDetailed) Recount();
        }
    }

    private void Recount()
    {
        // The loop below only adds, so each recount has to start from zero.
        i_Tris = 0;
        i_Verts = 0;
        i_MemUsage = 0;
        foreach (var t in FindObjectsOfType<Transform>())
        {
            var go = t.gameObject;
            if (go.GetComponent<SkinnedMeshRenderer>() is { sharedMesh: { } skinned })
            {
                i_Tris += skinned.GetIndexCount() / 3;
                // Three indices make a triangle: 36 indices count as 12.
                i_Verts += skinned.vertexCount;
            }
            // Unreadable or empty meshes are left out. A mesh shared by several objects counts
            // once per object.
            if (go.GetComponent<MeshFilter>() is { sharedMesh: { isReadable: true, vertexCount: > 0 } mesh })
            {
                i_Tris += mesh.GetIndexCount() / 3;
                i_Verts += mesh.vertexCount;
            }
            // The cap applies to each object's estimate, before the cast to int.
            i_MemUsage += (int)Math.Min(int.MaxValue, RuntimeMemory.EstimateBytes(go));
        }
    }

    public void OnOverlay()
    {
        if (b_FpsUpdated)
        {
            // Later passes redraw the stored text until OnFrame raises the flag again.
            b_FpsUpdated = false;
            var sb = guiStringBuilder.Clear();
            var inv = CultureInfo.InvariantCulture;
            // The invariant culture keeps a point as the decimal mark on every system locale.
            sb.Append("FPS:").Append(f_Fps.ToString("F2", inv));
            if (b_ShowDetailed)
            {
                sb.Append('\n').Append("Resolution:").Append('(').Append(Screen.width).Append(',').Append(Screen.height).Append(')');
                sb.Append('\n').Append("i_Tris:").Append(i_Tris);
                sb.Append('\n').Append("i_Verts:").Append(i_Verts);
                sb.Append('\n').Append("mem:").Append(i_MemUsage);
            }
            if (customStats.Length > 0) sb.Append('\n').Append(customStats);
            _text = sb.ToString();
        }
        Overlay.Label(rect, _text);
        if (image is not null) Overlay.DrawTexture(imageRect, image);
    }
}
