using System.Numerics;

namespace EngineApi;

/// <summary>The camera settings that content and scripts read and write by name. The forward renderer acts on
/// <see cref="clearFlags"/> (through <see cref="clearMode"/>) and on the matrices; the rest are stored values.</summary>
public sealed partial class Camera
{
    private bool _skyClear;

    public float stereoSeparation { get; set; } = 0.022f;
    public float stereoConvergence { get; set; } = 10f;
    public RenderPathKind renderingPath { get; set; } = RenderPathKind.FromSettings;
    /// <summary>The path the renderer really takes: always forward.</summary>
    public RenderPathKind actualRenderingPath => RenderPathKind.Forward;
    public OpaqueSortKind opaqueSortMode { get; set; } = OpaqueSortKind.Default;
    public TransparentSortKind transparencySortMode { get; set; } = TransparentSortKind.Default;

    /// <summary><see cref="clearMode"/> in content's numbering. There is no sky: a sky clear clears to the background colour.</summary>
    public ClearFlagsKind clearFlags
    {
        get => clearMode switch
        {
            ClearMode.DepthOnly => ClearFlagsKind.Depth,
            ClearMode.Nothing => ClearFlagsKind.Nothing,
            _ => _skyClear ? ClearFlagsKind.Skybox : ClearFlagsKind.SolidColor,
        };
        set
        {
            _skyClear = value == ClearFlagsKind.Skybox;
            clearMode = value switch
            {
                ClearFlagsKind.Depth => ClearMode.DepthOnly,
                ClearFlagsKind.Nothing => ClearMode.Nothing,
                ClearFlagsKind.Skybox or ClearFlagsKind.SolidColor => ClearMode.SolidColor,
                _ => throw new ArgumentOutOfRangeException(nameof(value), value, "Camera " + name + ": no clear flags " + (int)value),
            };
        }
    }

    public CameraPurpose cameraType { get; set; } = CameraPurpose.Game;
    public StereoEyes stereoTargetEye { get; set; } = StereoEyes.Both;
    public DepthTextureKinds depthTextureMode { get; set; } = DepthTextureKinds.None;
    public bool hdr { get; set; }
    /// <summary>Desktop windows are never stereo.</summary>
    public bool stereoEnabled => false;
    public bool stereoMirrorMode { get; set; }
    public bool useOcclusionCulling { get; set; } = true;
    public bool layerCullSpherical { get; set; }
    public bool clearStencilAfterLightingPass { get; set; }
    /// <summary>Layers whose objects receive pointer events through this camera.</summary>
    public int eventMask { get; set; } = -1;
    public int targetDisplay { get; set; }
    /// <summary>Command buffers attached to the camera: none can be attached yet.</summary>
    public int commandBufferCount => 0;

    /// <summary>The projection without any jitter (the renderer applies none, so it is the projection unless set).</summary>
    public Matrix4x4 nonJitteredProjectionMatrix
    {
        get => _nonJittered ?? projectionMatrix;
        set => _nonJittered = value;
    }
    private Matrix4x4? _nonJittered;

    /// <summary>The matrix used for culling: projection × view unless set.</summary>
    public Matrix4x4 cullingMatrix
    {
        get => _culling ?? worldToCameraMatrix * projectionMatrix;
        set => _culling = value;
    }
    private Matrix4x4? _culling;

    public void ResetCullingMatrix() => _culling = null;

    /// <summary>World-space velocity of the camera: its movement since it last rendered, over the frame time.</summary>
    public Vector3 velocity => _tracked && Time.deltaTime > 0 ? (transform.position - _lastPosition) / Time.deltaTime : Vector3.Zero;
    private Vector3 _lastPosition;
    private bool _tracked;

    /// <summary>Called by the renderer each time the camera renders.</summary>
    internal void TrackVelocity() { _lastPosition = transform.position; _tracked = true; }

    /// <summary>Per-layer far distances (32 entries; 0 means the far plane).</summary>
    public float[] layerCullDistances
    {
        get => (float[])_layerCull.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != 32) throw new ArgumentException("Camera " + name + ": layerCullDistances needs 32 values, got " + value.Length, nameof(value));
            _layerCull = (float[])value.Clone();
        }
    }
    private float[] _layerCull = new float[32];
}
