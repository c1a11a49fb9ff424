namespace GameHall.Engine;

/// <summary>
/// Where sources are heard: the desktop's mixer or a silent output. The engine keeps every play position
/// on its own clock and tells the output what to do; an output never decides when a sound ends.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>"silent" or the device's name.</summary>
    string Name { get; }

    /// <summary>Whether anything is really heard.</summary>
    bool IsAudible { get; }

    /// <summary>A voice for one source playing one clip.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}

/// <summary>One source's sound at the output. The engine calls <see cref="Apply"/> once per frame while it plays.</summary>
public interface IAudioVoice : IDisposable
{
    AudioClip Clip { get; }

    /// <summary>Starts from the beginning (a restart when already playing).</summary>
    void Start();
    void Stop();
    void Pause();
    void Resume();

    /// <summary>The frame's mix: volume 0..1, pan -1 (left) .. 1 (right), pitch &gt; 0.</summary>
    void Apply(float volume, float pan, float pitch);
}
