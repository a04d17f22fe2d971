/*
 * Pairs a parameter name with a test mode and threshold; a transition gathers these in its
 * conditions list.
 */
namespace EngineApi;

/// <summary>One test of a transition.</summary>
public struct AnimatorCondition
{
    public ConditionTest mode;
    public string parameter;
    public float threshold;

    public AnimatorCondition(ConditionTest mode, string parameter, float threshold = 0f)
    {
        this.mode = mode; this.parameter = parameter; this.threshold = threshold;
    }
}
