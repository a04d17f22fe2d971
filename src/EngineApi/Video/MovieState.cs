namespace EngineApi;

/// <summary>Where a <see cref="FullScreenMovie"/> stands; the last three are final.</summary>
public enum MovieState
{
    /// <summary>The file is being probed and the decoder started; the screen is black.</summary>
    Starting = 0,
    Playing = 1,
    /// <summary>Every frame was shown.</summary>
    Finished = 2,
    /// <summary>Stopped by the player's input or by <see cref="FullScreenMovie.Stop"/>.</summary>
    Stopped = 3,
    /// <summary>The file or the decoder was missing or broken; <see cref="FullScreenMovie.error"/> says why.</summary>
    Failed = 4,
}
