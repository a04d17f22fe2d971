namespace EngineApi;

/// <summary>A user-interface event delivered to behaviours' <see cref="Behaviour.OnUIEvent"/>. <see cref="Use"/> marks it consumed.</summary>
public sealed class UIEvent
{
    public UIEventType type { get; }
    public KeyCode keyCode { get; }
    public char character { get; }
    public bool consumed { get; private set; }

    public UIEvent(UIEventType type, KeyCode keyCode, char character = '\0')
    {
        this.type = type;
        this.keyCode = keyCode;
        this.character = character;
    }

    public void Use() => consumed = true;
    public override string ToString() => type + " " + keyCode + (consumed ? " (used)" : "");
}
