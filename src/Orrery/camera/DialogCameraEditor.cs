using System.Numerics;
using EngineApi;

/// <summary>
/// The values of a dialogue camera shot, authored in the editor. It does nothing in the game: it keeps its
/// fields so that scenes carrying it load.
/// </summary>
public class DialogCameraEditor : Behaviour
{
    public string playerPrefab = "";
    public string npcPrefab = "";
    public float talkDistance = 1f;
    public Vector3 lookOffset;
    public bool testCamValue;
    public Vector3 camPos;
    public float headHeight;
#pragma warning disable CS0169, CS0649, IDE0051 // the authoring tool's state, unused in the game
    private Camera? _cam;
    private GameObject? _root, _npc, _player;
    private Transform? _playerHead;
#pragma warning restore CS0169, CS0649, IDE0051

    /// <summary>The authoring tool's object maker; nothing in the game.</summary>
    public GameObject? CreateGameObject() => null;
}
