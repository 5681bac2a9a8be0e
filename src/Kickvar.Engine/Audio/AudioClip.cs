using System.Buffers.Binary;

namespace Kickvar.Engine;

/// <summary>A sound as mono float samples in −1..1. Made from code (<see cref="SoundSynth"/>) or read from a WAV file.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int frequency = 44100)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency));
        this.name = name;
        this.samples = samples;
        this.frequency = frequency;
    }

    public string name { get; }
    public float[] samples { get; }
    /// <summary>Samples per second.</summary>
    public int frequency { get; }
    public int channels => 1;
    /// <summary>Seconds.</summary>
    public float length => samples.Length / (float)frequency;

    /// <summary>The device's copy (a loaded sound); owned by the audio device.</summary>
    internal object? DeviceData;

    public static AudioClip Create(string name, float[] samples, int frequency = 44100) => new(name, samples, frequency);

    /// <summary>Reads a PCM WAV file (8/16/24/32-bit integer or 32-bit float; several channels are mixed to one).</summary>
    public static AudioClip FromFile(string path) => FromWav(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));

    public static AudioClip FromWav(string name, ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"'{name}' is not a WAV file.");
        int format = 0, channels = 0, rate = 0, bits = 0;
        int pos = 12;
        while (pos + 8 <= wav.Length)
        {
            var id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.Slice(pos + 4, 4));
            if (size < 0 || pos + 8 + size > wav.Length) size = wav.Length - pos - 8;
            var body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && size >= 16)
            {
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0 || bits % 8 != 0 || bits == 0) throw new InvalidDataException($"'{name}': data before a valid format chunk.");
                int bytes = bits / 8, frames = size / (bytes * channels);
                var samples = new float[frames];
                for (int f = 0; f < frames; f++)
                {
                    float sum = 0;
                    for (int c = 0; c < channels; c++)
                        sum += Sample(body.Slice((f * channels + c) * bytes, bytes), format, bits);
                    samples[f] = sum / channels;
                }
                return new AudioClip(name, samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"'{name}' has no audio data.");
    }

    private static float Sample(ReadOnlySpan<byte> s, int format, int bits) => (format, bits) switch
    {
        (3, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
        (1, 8) => (s[0] - 128) / 128f,
        (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
        (1, 24) => ((s[0] | s[1] << 8 | s[2] << 16) << 8 >> 8) / 8388608f,
        (1, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
        _ => throw new InvalidDataException($"WAV format {format} with {bits} bits is not supported."),
    };

    public override string ToString() => $"{name} ({length:0.00} s)";
}
