namespace EngineApi;

/// <summary>A parameter of a controller: its name, type and default value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimParamKind type = AnimParamKind.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);
}
