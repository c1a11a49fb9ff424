namespace GameHall.Engine.Hosting;

/// <summary>A backend with its own sound output and microphone; a backend without them runs silent and deaf.</summary>
public interface IAudioBackend
{
    IAudioOutput AudioOutput { get; }

    /// <summary>The capture device; null keeps the world's (none).</summary>
    IMicrophone? Microphone { get; }
}
