namespace Kickvar.Engine;

/// <summary>
/// Plays clips on its object. Playback time runs on the real clock (sounds go on while the game's time scale is 0)
/// and stops while <see cref="AudioListener.pause"/> is set, so <see cref="isPlaying"/> means the same with or
/// without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private sealed class Voice
    {
        public required AudioClip clip;
        public required float volumeScale;
        public required bool looping;
        public int handle;
        public float elapsed;
    }

    private Voice? _main;
    private readonly List<Voice> _oneShots = new();
    private float _volume = 1f;

    public AudioClip? clip { get; set; }
    public bool loop { get; set; }
    public bool playOnAwake { get; set; } = true;
    public bool mute { get; set; }
    /// <summary>Volume 0..1.</summary>
    public float volume
    {
        get => _volume;
        set { _volume = Math.Clamp(value, 0f, 1f); OnVolumeChanged(); }
    }

    /// <summary>Whether the main clip (not one-shots) is playing.</summary>
    public bool isPlaying => _main is not null;
    /// <summary>Seconds into the main clip.</summary>
    public float time => _main?.elapsed ?? 0f;

    private AudioSystem System => AudioSystem.Of(World);

    public override void Awake() => System.Register(this);

    public override void OnEnable()
    {
        if (playOnAwake && clip is not null && _main is null) Play();
    }

    public override void OnDisable() => StopAll();
    public override void OnDestroy() { StopAll(); System.Unregister(this); }

    /// <summary>Plays <see cref="clip"/> from the start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (clip is null) return;
        Stop();
        _main = Start(clip, 1f, loop);
    }

    /// <summary>Plays a clip once on top of whatever plays, without touching <see cref="clip"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        _oneShots.Add(Start(oneShot, volumeScale, false));
    }

    public void Stop()
    {
        if (_main is null) return;
        System.Device.Stop(_main.handle);
        _main = null;
    }

    private void StopAll()
    {
        Stop();
        foreach (var v in _oneShots) System.Device.Stop(v.handle);
        _oneShots.Clear();
    }

    private Voice Start(AudioClip c, float scale, bool looping)
    {
        System.Register(this);
        var v = new Voice { clip = c, volumeScale = scale, looping = looping };
        v.handle = System.Device.Play(c, EffectiveVolume(scale));
        if (System.pause) System.Device.Pause(v.handle);
        return v;
    }

    private float EffectiveVolume(float scale) => mute ? 0f : _volume * scale * System.volume;

    public override void Update()
    {
        if (System.pause) return;
        float dt = Time.unscaledDeltaTime;
        if (_main is { } m)
        {
            m.elapsed += dt;
            if (m.elapsed >= m.clip.length)
            {
                if (m.looping)
                {
                    // Restart the device's playback for the next round; the real device has no loop of its own.
                    m.elapsed = m.clip.length > 0 ? m.elapsed % m.clip.length : 0f;
                    System.Device.Stop(m.handle);
                    m.handle = System.Device.Play(m.clip, EffectiveVolume(m.volumeScale));
                }
                else _main = null;
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            _oneShots[i].elapsed += dt;
            if (_oneShots[i].elapsed >= _oneShots[i].clip.length) _oneShots.RemoveAt(i);
        }
    }

    internal void OnGlobalPause(bool paused)
    {
        foreach (var v in Voices())
            if (paused) System.Device.Pause(v.handle); else System.Device.Resume(v.handle);
    }

    internal void OnVolumeChanged()
    {
        foreach (var v in Voices()) System.Device.SetVolume(v.handle, EffectiveVolume(v.volumeScale));
    }

    private IEnumerable<Voice> Voices()
    {
        if (_main is not null) yield return _main;
        foreach (var v in _oneShots) yield return v;
    }
}
