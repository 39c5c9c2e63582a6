/*
 * Turns a clip into WAV bytes and back. Write lays header and samples out in one array and sends
 * it with a single stream call. Read buffers the whole stream, checks the RIFF and WAVE marks,
 * then walks the chunks from offset 12, stepping over ids it doesn't know, and returns at the
 * first data chunk. The format chunk must come before that, since it supplies the sample rate.
 */
using System.Buffers.Binary;

namespace Zorlan.Engine;

/// <summary>16-bit PCM mono WAV files: the canonical 44-byte header and the samples.</summary>
public static class WavFile
{
    private const int HeaderBytes = 44;

    public static void Write(Stream stream, AudioClip clip)
    {
        var samples = clip.Pcm;
        // Multiplied as long, because the int product could wrap and slip past the check; header
        // plus data must fit an int.
        if ((long)samples.Length * 2 > int.MaxValue - HeaderBytes) throw new ArgumentException($"clip {clip.Name} is too long for a WAV file");
        int dataBytes = samples.Length * 2;
        var bytes = new byte[HeaderBytes + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 100 samples make 200 data bytes, and 236
        // goes here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], HeaderBytes - 8 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        // Bytes per second: one channel of two-byte samples, so 44100 Hz gives 88200.
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(span[(HeaderBytes + 2 * i)..], samples[i]);
        stream.Write(bytes);
    }

    /// <summary>Reads a file that <see cref="Write"/> could have made; other layouts are refused with a clear message.</summary>
    public static AudioClip Read(Stream stream, string name)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        // GetBuffer avoids a second copy but may be longer than what was written, hence the cut to
        // Length.
        var span = copy.GetBuffer().AsSpan(0, (int)copy.Length);
        if (span.Length < 12 || !span[..4].SequenceEqual("RIFF"u8) || !span[8..12].SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a WAV file");
        int rate = 0, pos = 12;
        bool format = false;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span[(pos + 4)..]);
            pos += 8;
            // Compared with the bytes left rather than by adding to pos, which could overflow; a
            // size of 2 GiB or more reads as negative.
            if (size < 0 || size > span.Length - pos) throw new InvalidDataException($"{name}: a chunk runs past the end of the file");
            var body = span.Slice(pos, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || BinaryPrimitives.ReadInt16LittleEndian(body) != 1 || BinaryPrimitives.ReadInt16LittleEndian(body[2..]) != 1
                    || BinaryPrimitives.ReadInt16LittleEndian(body[14..]) != 16)
                    throw new InvalidDataException($"{name}: only 16-bit PCM mono is read");
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                if (rate <= 0) throw new InvalidDataException($"{name}: the sample rate is {rate}");
                format = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!format) throw new InvalidDataException($"{name}: the samples come before their format");
                // An odd last byte is dropped: size 5 gives 2 samples.
                var samples = new short[size / 2];
                for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(body[(2 * i)..]);
                return new AudioClip(name, samples, rate);
            }
            // Chunks are padded to an even length, so a body of 5 bytes advances 6.
            pos += size + (size & 1);
        }
        throw new InvalidDataException($"{name}: no samples in the file");
    }
}
