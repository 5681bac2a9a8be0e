using RL = Raylib_cs;

namespace Kickvar.Engine;

/// <summary>
/// Plays clips through raylib's audio device. Each clip is loaded once; overlapping plays of one clip use
/// sound aliases. Created by the window host only after the device reported ready.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private readonly Dictionary<AudioClip, RL.Sound> _sounds = new();
    private readonly Dictionary<int, (RL.Sound sound, bool alias)> _playing = new();
    private int _next;

    private RaylibAudioDevice() { }

    /// <summary>Opens the default device; null (after one log line) when there is none.</summary>
    public static IAudioDevice? TryOpen(Log log)
    {
        try
        {
            RL.Raylib.InitAudioDevice();
            if (RL.Raylib.IsAudioDeviceReady()) return new RaylibAudioDevice();
            log.Write("Audio: no sound device available; the game plays silently.");
        }
        catch (Exception e)
        {
            log.Write($"Audio: the sound device failed to open ({e.Message}); the game plays silently.");
        }
        return null;
    }

    public bool IsAudible => true;

    private RL.Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        fixed (float* p = clip.samples)
        {
            var wave = new RL.Wave { SampleCount = (uint)clip.samples.Length, SampleRate = (uint)clip.frequency, SampleSize = 32, Channels = 1, Data = p };
            s = RL.Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    public int Play(AudioClip clip, float volume)
    {
        var baseSound = SoundOf(clip);
        bool busy = _playing.Values.Any(v => !v.alias && v.sound.Stream.Buffer == baseSound.Stream.Buffer);
        var sound = busy ? RL.Raylib.LoadSoundAlias(baseSound) : baseSound;
        RL.Raylib.SetSoundVolume(sound, volume);
        RL.Raylib.PlaySound(sound);
        int h = ++_next;
        _playing[h] = (sound, busy);
        return h;
    }

    public void Stop(int handle)
    {
        if (!_playing.Remove(handle, out var v)) return;
        RL.Raylib.StopSound(v.sound);
        if (v.alias) RL.Raylib.UnloadSoundAlias(v.sound);
    }

    public void SetVolume(int handle, float volume)
    {
        if (_playing.TryGetValue(handle, out var v)) RL.Raylib.SetSoundVolume(v.sound, volume);
    }

    public void Pause(int handle)
    {
        if (_playing.TryGetValue(handle, out var v)) RL.Raylib.PauseSound(v.sound);
    }

    public void Resume(int handle)
    {
        if (_playing.TryGetValue(handle, out var v)) RL.Raylib.ResumeSound(v.sound);
    }

    public void Update()
    {
        foreach (var (h, v) in _playing.ToArray())
            if (v.alias && !RL.Raylib.IsSoundPlaying(v.sound)) { _playing.Remove(h); RL.Raylib.UnloadSoundAlias(v.sound); }
    }

    public void Dispose()
    {
        foreach (var h in _playing.Keys.ToArray()) Stop(h);
        foreach (var s in _sounds.Values) RL.Raylib.UnloadSound(s);
        _sounds.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
