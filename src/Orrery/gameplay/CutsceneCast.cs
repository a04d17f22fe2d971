using EngineApi;

namespace Game;

/// <summary>
/// The index of a cutscene template for the scripts that drive it: its timeline, and, as found at the last
/// <see cref="RefreshData"/>, every rigid body, actor track group, UI text and camera on or below it (inactive
/// included), the objects tagged "3DUICutscene" and the actors (the children of its child "Actors").
/// </summary>
public sealed class CutsceneCast : Behaviour
{
    public const string BillboardTag = "3DUICutscene";
    public const string ActorsChild = "Actors";

    public CutsceneTimeline? cutscene;
    [NotCloned] private Rigidbody[] _allRigidBodies = Array.Empty<Rigidbody>();
    [NotCloned] private ActorTrackGroup[] _allAtgs = Array.Empty<ActorTrackGroup>();
    [NotCloned] private UIText[] _allTexts = Array.Empty<UIText>();
    [NotCloned] private Camera[] _allCams = Array.Empty<Camera>();
    [NotCloned] private GameObject[] _allBillboards = Array.Empty<GameObject>();
    [NotCloned] private GameObject[] _allActors = Array.Empty<GameObject>();

    public CutsceneTimeline? Cutscene { get => cutscene; set => cutscene = value; }
    public Rigidbody[] AllRigidBodies => _allRigidBodies;
    public ActorTrackGroup[] AllAtgs => _allAtgs;
    public UIText[] AllTexts => _allTexts;
    public Camera[] AllCams => _allCams;
    public GameObject[] AllBillboards => _allBillboards;
    public GameObject[] AllActors => _allActors;

    /// <summary>Rebuilds every list. A template without the child "Actors" is refused with an error naming it,
    /// and the lists stay as they were.</summary>
    public void RefreshData()
    {
        var actorsRoot = transform.Find(ActorsChild)
            ?? throw new InvalidOperationException("CutsceneCast: the cutscene '" + name + "' has no child \"" + ActorsChild + "\"; its template must carry one");
        var actors = new GameObject[actorsRoot.childCount];
        for (int i = 0; i < actors.Length; i++) actors[i] = actorsRoot.GetChild(i).gameObject;
        _allRigidBodies = GetComponentsInChildren<Rigidbody>(true);
        _allAtgs = GetComponentsInChildren<ActorTrackGroup>(true);
        _allTexts = GetComponentsInChildren<UIText>(true);
        _allCams = GetComponentsInChildren<Camera>(true);
        _allBillboards = getAllBillboards(gameObject);
        _allActors = actors;
    }

    /// <summary>Every object on or below <paramref name="root"/> (inactive included) tagged "3DUICutscene", depth first.</summary>
    public static GameObject[] getAllBillboards(GameObject root)
    {
        var found = new List<GameObject>();
        if (root is not null && IsAlive(root)) Collect(root.transform, found);
        return found.ToArray();
    }

    private static void Collect(Transform t, List<GameObject> found)
    {
        if (t.gameObject.CompareTag(BillboardTag)) found.Add(t.gameObject);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), found);
    }

    protected override void OnDestroyed()
    {
        cutscene = null;
        _allRigidBodies = Array.Empty<Rigidbody>();
        _allAtgs = Array.Empty<ActorTrackGroup>();
        _allTexts = Array.Empty<UIText>();
        _allCams = Array.Empty<Camera>();
        _allBillboards = Array.Empty<GameObject>();
        _allActors = Array.Empty<GameObject>();
    }
}
