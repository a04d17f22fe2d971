using System.Numerics;
using OrreryEditor;

/// <summary>The settings of a preview camera used when authoring; it has no behaviour of its own in the game
/// beyond what it builds on (a table bound to its object hears "Awake").</summary>
public class PreviewBehaviour : Orrery.LuaAwakeBehaviour
{
    public enum CameraMode { City = 0, Combat = 1 }

    public CameraMode cameraMode = CameraMode.Combat;
    public float PlayerInitPosx;
    public float PlayerInitPosy;
    public float PlayerInitPosz;
    public bool useConfig = true;
    public bool useHighVisual;
    public float CameraInitY;
    public float CameraInitZ;
    public float CameraMaxY;
    public float CameraMinY;
    public float sensitivity;
    public float rotHorizonMult = 0.2f;
    public float rotVerticalMult = 0.2f;
    public float minDist;
    public float runSpeed = 5f;
    public bool showColliderBox;
    public float CameraRotSpeed;
    private GameConfig? _config;
    public Vector2 lastPoint;
    public bool isTracking;
    public float cameraObstacleDist = 300f;
    public float lodObstacleDist = 80f;
    public float lodObstacle120Dist = 120f;
    public bool isShowCollider;
    public CameraMode curCameraMode;
    public static float crossHight = 0.3f;

    public GameConfig? Config { get => _config; set => _config = value; }
}
