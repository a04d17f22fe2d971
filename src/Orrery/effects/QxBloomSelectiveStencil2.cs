/// <summary>A marker component scenes may carry; it has no fields or behaviour.</summary>
public class QxBloomSelectiveStencil2 : EngineApi.Behaviour
{
}
