namespace EngineApi;

/// <summary>How a <see cref="FullScreenMovie"/> answers the player.</summary>
public enum MovieControlMode
{
    /// <summary>A progress bar along the bottom; Escape, Space, Enter, a click or a touch stops it.</summary>
    Full = 0,
    /// <summary>No bar; Escape, Space, Enter, a click or a touch stops it.</summary>
    Minimal = 1,
    /// <summary>No bar; any key, click or touch stops it.</summary>
    CancelOnInput = 2,
    /// <summary>No bar; nothing stops it but its end (or <see cref="FullScreenMovie.Stop"/>).</summary>
    Hidden = 3,
}
