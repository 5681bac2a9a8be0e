using System.Buffers.Binary;
using Kickvar.Engine;

namespace Kickvar.Engine.Tests.Audio;

public class AudioTests
{
    private static AudioSource Source(AudioClip? clip, bool loop = false)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.loop = loop;
        return s;
    }

    [Fact]
    public void NullDevice_IsSilent_AndPlaybackIsTimedOnTheRealClock()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var a = AudioSystem.Of(host.World);
        Assert.False(a.Device.IsAudible);
        var s = Source(SoundSynth.Tone(440, 0.45f));
        s.Play();
        Assert.True(s.isPlaying);
        host.World.Time.timeScale = 0f;            // sounds go on while the game is frozen
        host.Run(4);
        Assert.True(s.isPlaying);
        host.Step();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void GlobalPause_HoldsPlayback_AndLoopKeepsGoing()
    {
        using var host = new HeadlessHost(frameDelta: 0.1f);
        var s = Source(SoundSynth.Tone(220, 0.25f), loop: true);
        s.Play();
        AudioListener.pause = true;
        host.Run(10);
        Assert.Equal(0f, s.time, 3);
        AudioListener.pause = false;
        host.Run(10);
        Assert.True(s.isPlaying);
        Assert.InRange(s.time, 0f, 0.25f);
        s.Stop();
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void OneShots_AndMissingClips_NeverThrowNorChangeIsPlaying()
    {
        using var host = new HeadlessHost();
        var s = Source(null);
        s.Play();
        s.PlayOneShot(null);
        s.PlayOneShot(SoundSynth.Kick(), 0.5f);
        s.volume = 3f;
        AudioListener.volume = 0.5f;
        Assert.False(s.isPlaying);
        Assert.Equal(1f, s.volume);
        host.Run(3);
        GameObject.Destroy(s.gameObject);
        host.Step();
    }

    [Fact]
    public void PlayOnAwake_StartsTheClip_AndDeactivationStopsIt()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("speaker");
        var s = go.AddComponent<AudioSource>();
        s.clip = SoundSynth.Whistle();
        host.Step();
        Assert.True(s.isPlaying);
        go.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void Synth_ClipsAreCachedDeterministicAndInRange()
    {
        var clips = new[] { SoundSynth.Kick(), SoundSynth.Whistle(), SoundSynth.Cheer(), SoundSynth.Crash(), SoundSynth.BarClang(), SoundSynth.Click() };
        Assert.Same(clips[0], SoundSynth.Kick());
        Assert.Equal(clips.Length, clips.Select(c => c.name).Distinct().Count());
        foreach (var c in clips)
        {
            Assert.True(c.length > 0.01f, c.name);
            Assert.All(c.samples, v => Assert.InRange(v, -1f, 1f));
            Assert.True(c.samples.Max(MathF.Abs) > 0.05f, $"{c.name} is audible");
        }
    }

    [Theory]
    [InlineData(1, 16)]
    [InlineData(2, 16)]
    [InlineData(1, 8)]
    [InlineData(1, 32)]
    public void Wav_ReadsPcm_AndMixesChannels(int channels, int bits)
    {
        short[] left = [0, 16384, -16384, 32767];
        var wav = MakeWav(channels, bits, 8000, left);
        var clip = AudioClip.FromWav("probe", wav);
        Assert.Equal(8000, clip.frequency);
        Assert.Equal(left.Length, clip.samples.Length);
        float tol = bits == 8 ? 0.01f : 0.001f;
        for (int i = 0; i < left.Length; i++)
        {
            float expect = channels == 2 ? left[i] / 32768f / 2f : left[i] / 32768f;
            Assert.InRange(clip.samples[i], expect - tol, expect + tol);
        }
    }

    [Fact]
    public void Wav_RejectsOtherFiles() =>
        Assert.Throws<InvalidDataException>(() => AudioClip.FromWav("x", "not a wave file"u8.ToArray()));

    // The second channel (if any) is silent, so a mixed sample is half the first.
    private static byte[] MakeWav(int channels, int bits, int rate, short[] samples)
    {
        int bytes = bits / 8;
        var data = new byte[samples.Length * channels * bytes];
        for (int i = 0; i < samples.Length; i++)
        {
            var span = data.AsSpan(i * channels * bytes, bytes);
            switch (bits)
            {
                case 8: span[0] = (byte)((samples[i] >> 8) + 128); break;
                case 16: BinaryPrimitives.WriteInt16LittleEndian(span, samples[i]); break;
                case 32: BinaryPrimitives.WriteInt32LittleEndian(span, samples[i] << 16); break;
            }
            if (channels == 2 && bits == 8) data[i * channels * bytes + bytes] = 128;
        }
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        w.Write(rate * channels * bytes); w.Write((short)(channels * bytes)); w.Write((short)bits);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        return ms.ToArray();
    }
}
