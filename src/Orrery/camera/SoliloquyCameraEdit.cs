using System.Numerics;
using EngineApi;

/// <summary>
/// The values of a soliloquy camera shot, authored in the editor. It does nothing in the game: it keeps its
/// fields so that scenes carrying it load.
/// </summary>
public class SoliloquyCameraEdit : Behaviour
{
    public string playerPrefab = "daoshi001_rda001";
    public Vector3 camPos;
    public Vector3 lookOffset;
#pragma warning disable CS0169, CS0414, CS0649, IDE0051, IDE0052 // the authoring tool's state, unused in the game
    private Camera? _cam;
    private bool _testCamValue = true;
    private GameObject? _root, _player;
    private Transform? _playerHead;
#pragma warning restore CS0169, CS0414, CS0649, IDE0051, IDE0052

    /// <summary>The authoring tool's object maker; nothing in the game.</summary>
    public GameObject? CreateGameObject() => null;
}
