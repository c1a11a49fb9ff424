namespace GameHall.Engine.Hosting;

/// <summary>A backend with its own sound output; a backend without one runs on the silent output.</summary>
public interface IAudioBackend
{
    IAudioOutput AudioOutput { get; }
}
