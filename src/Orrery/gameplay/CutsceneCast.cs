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
    [NotCloned] private Rigidbody[] allRigidBodies = Array.Empty<Rigidbody>();
    [NotCloned] private ActorTrackGroup[] allAtgs = Array.Empty<ActorTrackGroup>();
    [NotCloned] private UIText[] allTexts = Array.Empty<UIText>();
    [NotCloned] private Camera[] allCams = Array.Empty<Camera>();
    [NotCloned] private GameObject[] allBillboards = Array.Empty<GameObject>();
    [NotCloned] private GameObject[] allActors = Array.Empty<GameObject>();

    public CutsceneTimeline? Cutscene { get => cutscene; set => cutscene = value; }
    public Rigidbody[] AllRigidBodies => allRigidBodies;
    public ActorTrackGroup[] AllAtgs => allAtgs;
    public UIText[] AllTexts => allTexts;
    public Camera[] AllCams => allCams;
    public GameObject[] AllBillboards => allBillboards;
    public GameObject[] AllActors => allActors;

    /// <summary>Rebuilds every list. A template without the child "Actors" is refused with an error naming it,
    /// and the lists stay as they were.</summary>
    public void RefreshData()
    {
        var actorsRoot = transform.Find(ActorsChild)
            ?? throw new InvalidOperationException("CutsceneCast: the cutscene '" + name + "' has no child \"" + ActorsChild + "\"; its template must carry one");
        var actors = new GameObject[actorsRoot.childCount];
        for (int i = 0; i < actors.Length; i++) actors[i] = actorsRoot.GetChild(i).gameObject;
        allRigidBodies = GetComponentsInChildren<Rigidbody>(true);
        allAtgs = GetComponentsInChildren<ActorTrackGroup>(true);
        allTexts = GetComponentsInChildren<UIText>(true);
        allCams = GetComponentsInChildren<Camera>(true);
        allBillboards = getAllBillboards(gameObject);
        allActors = actors;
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
        allRigidBodies = Array.Empty<Rigidbody>();
        allAtgs = Array.Empty<ActorTrackGroup>();
        allTexts = Array.Empty<UIText>();
        allCams = Array.Empty<Camera>();
        allBillboards = Array.Empty<GameObject>();
        allActors = Array.Empty<GameObject>();
    }
}
