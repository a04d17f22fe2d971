using EngineApi;

namespace Game;

/// <summary>A radio-style group: selecting one <see cref="ToggleButton"/> turns the others off and brings its parent to the front.</summary>
public class ToggleBtnGroup : Behaviour
{
    public readonly List<ToggleButton> buttons = new();
    public ToggleButton? curbtn;

    public void RegistToggleBtn(ToggleButton btn)
    {
        if (btn is not null && !buttons.Contains(btn)) buttons.Add(btn);
    }

    public void UnregistToggleBtn(ToggleButton btn) => buttons.Remove(btn);

    /// <summary>Every registered button but <paramref name="btn"/> goes off (all of them for null); <paramref name="btn"/>'s
    /// parent becomes the last of its siblings, so it draws over the others.</summary>
    public void SelectToggleBtn(ToggleButton? btn)
    {
        if (btn is not null && btn.transform.parent is { } parent) parent.SetAsLastSibling();
        // a button a handler removes from the group while it is turned off must not break the walk
        foreach (var b in buttons.ToArray())
        {
            if (btn is not null && ReferenceEquals(b, btn)) continue;
            if (!Object.IsAlive(b)) continue;
            b.DisplayCheck(false);
            b.isOn = false;
        }
        curbtn = btn;
    }
}
