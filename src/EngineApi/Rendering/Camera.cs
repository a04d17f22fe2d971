using System.Numerics;

namespace EngineApi;

/// <summary>
/// A camera: perspective or orthographic projection, a viewport rectangle on its target (the screen or a
/// render texture), a depth order among cameras, what it clears, and which layers it draws.
/// </summary>
public sealed partial class Camera : Behaviour
{
    internal static readonly List<Camera> s_all = new();

    private float _fov = 60f, _near = 0.3f, _far = 1000f, _orthoSize = 5f, _aspect = -1f;
    private bool _ortho;
    private Rect _rect = new(0, 0, 1, 1);
    private Matrix4x4? _customProjection;
    private Matrix4x4? _customWorldToCamera;

    public float fieldOfView { get => _fov; set => _fov = Math.Clamp(value, 0.01f, 179f); }
    public float nearClipPlane { get => _near; set => _near = value; }
    public float farClipPlane { get => _far; set => _far = value; }
    public bool orthographic { get => _ortho; set => _ortho = value; }
    /// <summary>Half the vertical size of the view volume when orthographic.</summary>
    public float orthographicSize { get => _orthoSize; set => _orthoSize = value; }
    /// <summary>Width over height; follows the viewport unless set (set a negative value to follow again).</summary>
    public float aspect
    {
        get { if (_aspect > 0) return _aspect; var p = pixelRect; return p.height > 0 ? p.width / p.height : 1f; }
        set => _aspect = value;
    }
    public void ResetAspect() => _aspect = -1f;
    /// <summary>Viewport on the target in normalised coordinates (0..1, origin bottom-left).</summary>
    public Rect rect { get => _rect; set => _rect = value; }
    /// <summary>Cameras draw in increasing depth order.</summary>
    public float depth { get; set; }
    public ClearMode clearMode { get; set; } = ClearMode.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Bit i set draws layer i.</summary>
    public int cullingMask { get; set; } = -1;
    /// <summary>Draw into this render texture instead of the screen.</summary>
    public RenderTexture? targetTexture { get; set; }
    /// <summary>When image effects run, the camera's own picture gets an 8-bit stencil buffer.</summary>
    public bool stencilBuffer { get; set; }

    /// <summary>The first enabled camera tagged "MainCamera", or null. The tag is the rule, not the name: a
    /// camera merely named "Main Camera" is not it, and the first time that is why <c>main</c> is null a
    /// warning says so.</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in s_all) if (c.isActiveAndEnabled && c.gameObject.CompareTag(Tags.MainCamera)) return c;
            if (!s_untaggedWarned)
                foreach (var c in s_all)
                    if (c.isActiveAndEnabled)
                    {
                        s_untaggedWarned = true;
                        Log.Warning("Camera.main is nil: no enabled camera is tagged \"MainCamera\" (camera '" + c.gameObject.name +
                            "' is tagged \"" + c.gameObject.tag + "\"); set its tag to \"MainCamera\"");
                        break;
                    }
            return null;
        }
    }

    private static bool s_untaggedWarned;

    public static IReadOnlyList<Camera> allCameras => s_all;
    public static int allCamerasCount => s_all.Count;
    /// <summary>The camera drawing right now (inside its render stages and image effects), or null.</summary>
    public static Camera? current { get; internal set; }

    /// <summary>Global listeners of every camera's stages.</summary>
    public static event Action<Camera>? onPreCull, onPreRender, onPostRender;
    internal static void ClearListeners() { onPreCull = null; onPreRender = null; onPostRender = null; }
    internal static void RaisePreCull(Camera c) => onPreCull?.Invoke(c);
    internal static void RaisePreRender(Camera c) => onPreRender?.Invoke(c);
    internal static void RaisePostRender(Camera c) => onPostRender?.Invoke(c);

    protected internal override void OnEnabled() { if (!s_all.Contains(this)) s_all.Add(this); }
    protected internal override void OnDisabled() { s_all.Remove(this); }

    /// <summary>Takes every setting of <paramref name="other"/> (projection, viewport, depth, clearing, mask, target).</summary>
    public void CopyFrom(Camera other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _fov = other._fov; _near = other._near; _far = other._far; _orthoSize = other._orthoSize; _aspect = other._aspect;
        _ortho = other._ortho; _rect = other._rect; _customProjection = other._customProjection;
        depth = other.depth; clearMode = other.clearMode; backgroundColor = other.backgroundColor;
        cullingMask = other.cullingMask; targetTexture = other.targetTexture; stencilBuffer = other.stencilBuffer;
    }

    // ----- sizes -----

    internal Vector2Int TargetSize()
    {
        if (targetTexture is { } t) return new(t.width, t.height);
        return new(Math.Max(1, Screen.width), Math.Max(1, Screen.height));
    }

    /// <summary>The viewport in pixels of the target; setting it sets <see cref="rect"/> as a fraction of the target.</summary>
    public Rect pixelRect
    {
        get
        {
            var s = TargetSize();
            float x0 = Math.Clamp(_rect.xMin, 0, 1), y0 = Math.Clamp(_rect.yMin, 0, 1), x1 = Math.Clamp(_rect.xMax, 0, 1), y1 = Math.Clamp(_rect.yMax, 0, 1);
            return Rect.MinMaxRect(MathF.Round(x0 * s.x), MathF.Round(y0 * s.y), MathF.Round(x1 * s.x), MathF.Round(y1 * s.y));
        }
        set
        {
            var s = TargetSize();
            _rect = new Rect(value.x / s.x, value.y / s.y, value.width / s.x, value.height / s.y);
        }
    }
    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;

    internal RectInt PixelViewport()
    {
        var r = pixelRect;
        return new RectInt((int)r.x, (int)r.y, Math.Max(1, (int)r.width), Math.Max(1, (int)r.height));
    }

    // ----- matrices -----

    /// <summary>World to camera space (camera at the origin looking along +Z, Y up). Scale of the transform is ignored.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        set => _customWorldToCamera = value;
        get
        {
            if (_customWorldToCamera is { } custom) return custom;
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
            Matrix4x4.Invert(world, out var inv);
            return inv;
        }
    }

    public Matrix4x4 cameraToWorldMatrix => Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position);

    /// <summary>Camera space to clip space (OpenGL depth range −1..1). Setting it overrides fov/size/near/far until <see cref="ResetProjectionMatrix"/>.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? (_ortho ? Orthographic(_orthoSize, aspect, _near, _far) : Perspective(_fov, aspect, _near, _far));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>Goes back to the view matrix that follows the transform after <see cref="worldToCameraMatrix"/> was set.</summary>
    public void ResetWorldToCameraMatrix() => _customWorldToCamera = null;

    /// <summary>Left-handed perspective: looks along +Z; near maps to −1, far to +1.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public static Matrix4x4 Orthographic(float halfHeight, float aspect, float near, float far)
    {
        return new Matrix4x4(
            1f / (halfHeight * aspect), 0, 0, 0,
            0, 1f / halfHeight, 0, 0,
            0, 0, 2f / (far - near), 0,
            0, 0, -(far + near) / (far - near), 1);
    }

    // ----- conversions -----

    /// <summary>World point to screen pixels (origin bottom-left of the target); z is the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var cam = Vector3.Transform(p, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1), projectionMatrix);
        if (clip.W == 0) return new Vector3(float.NaN, float.NaN, cam.Z);
        var r = pixelRect;
        return new Vector3(r.x + (clip.X / clip.W * 0.5f + 0.5f) * r.width, r.y + (clip.Y / clip.W * 0.5f + 0.5f) * r.height, cam.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 p)
    {
        var r = pixelRect;
        return new Vector3((p.X - r.x) / r.width, (p.Y - r.y) / r.height, p.Z);
    }

    /// <summary>The ray from the camera through a screen pixel.</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var r = pixelRect;
        float nx = (screen.X - r.x) / r.width * 2 - 1, ny = (screen.Y - r.y) / r.height * 2 - 1;
        Matrix4x4.Invert(worldToCameraMatrix * projectionMatrix, out var inv);
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var pa = new Vector3(a.X, a.Y, a.Z) / a.W;
        var pb = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(pa, pb - pa);
    }

    /// <summary>Screen pixel (and distance along the view axis in z) to a world point.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(screen);
        float cosine = Vector3.Dot(ray.direction, transform.forward);
        return ray.origin + ray.direction * ((screen.Z - _near) / Math.Max(cosine, 1e-6f)) ;
    }

    // ----- culling -----

    internal readonly Vector4[] frustumPlanes = new Vector4[6];

    internal void ComputeFrustum(in Matrix4x4 viewProj)
    {
        var m = viewProj;
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustumPlanes[0] = c4 + c1; frustumPlanes[1] = c4 - c1;
        frustumPlanes[2] = c4 + c2; frustumPlanes[3] = c4 - c2;
        frustumPlanes[4] = c4 + c3; frustumPlanes[5] = c4 - c3;
    }

    /// <summary>Whether a world box is at least partly inside this camera's view volume.</summary>
    public bool IsVisible(Bounds b)
    {
        ComputeFrustum(worldToCameraMatrix * projectionMatrix);
        return BoxInFrustum(b);
    }

    internal bool BoxInFrustum(in Bounds b)
    {
        for (int i = 0; i < 6; i++)
        {
            var p = frustumPlanes[i];
            var n = new Vector3(p.X, p.Y, p.Z);
            float d = Vector3.Dot(n, b.center) + Vector3.Dot(Vector3.Abs(n), b.extents) + p.W;
            if (d < 0) return false;
        }
        return true;
    }

    internal readonly CameraPassInfo passInfo = new();
    internal readonly List<ICameraStageReceiver> stageReceivers = new();
    internal readonly List<IImageEffect> imageEffects = new();
    internal readonly List<Component> componentScratch = new();
}
