/// <summary>Kept for scenes that reference it; carries no behaviour.</summary>
public class QxMeshCombineUtility { }
