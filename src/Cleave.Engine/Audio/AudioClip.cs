/*
 * Holds a sound's samples with their rate, and can build one from a WAV file. LoadWav walks the
 * file chunk by chunk, takes the layout from "fmt " and returns at the first "data" chunk. The
 * constructor keeps the array it is given, so later edits to that array change the clip.
 */
namespace Cleave.Engine.Audio;

/// <summary>A mono sound in memory: samples between −1 and 1 at <see cref="SampleRate"/> per second. A shared asset.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "The sample rate must be positive.");
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }

    /// <summary>Seconds.</summary>
    public float Length => (float)Samples.Length / SampleRate;

    /// <summary>Reads a 16-bit PCM WAV file (mono or stereo, mixed down to mono).</summary>
    public static AudioClip LoadWav(string path)
    {
        using var r = new BinaryReader(File.OpenRead(path));
        if (new string(r.ReadChars(4)) != "RIFF") throw new InvalidDataException($"'{path}' is not a WAV file.");
        r.ReadInt32();
        if (new string(r.ReadChars(4)) != "WAVE") throw new InvalidDataException($"'{path}' is not a WAV file.");
        int channels = 1, rate = 44100, bits = 16;
        // A chunk header is 8 bytes (id and size), so the walk ends once fewer remain.
        while (r.BaseStream.Position + 8 <= r.BaseStream.Length)
        {
            var id = new string(r.ReadChars(4));
            int size = r.ReadInt32();
            if (id == "fmt ")
            {
                int format = r.ReadInt16();
                channels = r.ReadInt16();
                rate = r.ReadInt32();
                // Byte rate and block align are read only to step past them.
                r.ReadInt32();
                r.ReadInt16();
                bits = r.ReadInt16();
                if (format != 1 || bits != 16) throw new InvalidDataException($"'{path}': only 16-bit PCM is read.");
                // The fields above take 16 bytes; a chunk of 18 skips 2 more, which puts the next
                // read on a chunk header.
                r.BaseStream.Position += size - 16;
            }
            else if (id == "data")
            {
                // A frame is one 2-byte sample per channel: 400 bytes of stereo make 400 / 4 = 100
                // frames.
                int frames = size / (2 * channels);
                var samples = new float[frames];
                for (int i = 0; i < frames; i++)
                {
                    float sum = 0f;
                    // Dividing by 32768 maps -32768 to exactly -1 and 32767 to just under 1; the
                    // average below stays in that range.
                    for (int c = 0; c < channels; c++) sum += r.ReadInt16() / 32768f;
                    samples[i] = sum / channels;
                }
                return new AudioClip(Path.GetFileNameWithoutExtension(path), samples, rate);
            }
            else r.BaseStream.Position += size;
        }
        throw new InvalidDataException($"'{path}' has no sound data.");
    }
}
