namespace Kickvar.Engine;

/// <summary>Where sounds are played. The window host installs a real device; everything else runs on <see cref="NullAudioDevice"/>.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>Whether sound actually comes out.</summary>
    bool IsAudible { get; }
    /// <summary>Starts one playback of <paramref name="clip"/>; the handle identifies it for the calls below.</summary>
    int Play(AudioClip clip, float volume);
    void Stop(int handle);
    void SetVolume(int handle, float volume);
    void Pause(int handle);
    void Resume(int handle);
    /// <summary>Called once per frame so the device can free finished playbacks.</summary>
    void Update();
}

/// <summary>A device that plays nothing. Playback is still timed by <see cref="AudioSource"/>, so game logic behaves the same.</summary>
public sealed class NullAudioDevice : IAudioDevice
{
    private int _next;
    public bool IsAudible => false;
    public int Play(AudioClip clip, float volume) => ++_next;
    public void Stop(int handle) { }
    public void SetVolume(int handle, float volume) { }
    public void Pause(int handle) { }
    public void Resume(int handle) { }
    public void Update() { }
    public void Dispose() { }
}

/// <summary>The audio of one world: its device, the global pause and master volume.</summary>
public sealed class AudioSystem
{
    private readonly HashSet<AudioSource> _sources = new();
    private bool _pause;
    private float _volume = 1f;

    public IAudioDevice Device { get; private set; } = new NullAudioDevice();

    public static AudioSystem Of(World world)
    {
        var a = world.GetService<AudioSystem>();
        if (a is null) { a = new AudioSystem(); world.SetService(a); }
        return a;
    }

    /// <summary>Replaces the device (the window host does this once at start-up).</summary>
    public void UseDevice(IAudioDevice device)
    {
        Device.Dispose();
        Device = device;
    }

    /// <summary>Pauses every source; playback resumes where it stopped when cleared.</summary>
    public bool pause
    {
        get => _pause;
        set
        {
            if (_pause == value) return;
            _pause = value;
            foreach (var s in _sources.ToArray()) s.OnGlobalPause(value);
        }
    }

    /// <summary>Master volume 0..1 applied to every source.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            foreach (var s in _sources.ToArray()) s.OnVolumeChanged();
        }
    }

    internal void Register(AudioSource s) => _sources.Add(s);
    internal void Unregister(AudioSource s) => _sources.Remove(s);
}
