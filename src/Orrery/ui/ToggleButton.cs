using EngineApi;

namespace Game;

/// <summary>
/// One button of a radio-style <see cref="ToggleBtnGroup"/>: it shows <see cref="check"/> while on and
/// <see cref="normal"/> while off, and belongs to its group while it is enabled.
/// </summary>
public class ToggleButton : Behaviour
{
    public ToggleBtnGroup? group;
    public GameObject? normal;
    public GameObject? check;
    internal bool isOn;

    /// <summary>Whether the button is on.</summary>
    public bool on => isOn;

    /// <summary>Turns the button on (every other button of its group off) or off. Turning it on needs a group.</summary>
    public void SetOn(bool on)
    {
        if (on)
        {
            if (group is null) throw new NullReferenceException("ToggleButton '" + name + "' has no group to select it in");
            group.SelectToggleBtn(this);
        }
        DisplayCheck(on);
        isOn = on;
    }

    public void DisplayCheck(bool isOn)
    {
        if (check is not null) check.SetActive(isOn);
        if (normal is not null) normal.SetActive(!isOn);
    }

    /// <summary>Moves the button's parent object (not the button itself) under <paramref name="parent"/>, keeping its world position.</summary>
    public void SetParent(Transform? parent)
    {
        var p = transform.parent ?? throw new InvalidOperationException("ToggleButton '" + name + "' has no parent object to move");
        p.SetParent(parent, true);
    }

    public void OnEnable() { group?.RegistToggleBtn(this); }
    public void OnDisable() { group?.UnregistToggleBtn(this); }

    protected override void OnEnabled() => OnEnable();
    protected override void OnDisabled() => OnDisable();
}
