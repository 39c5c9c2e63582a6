/*
 * Checks the WAV writer and reader, and how an AudioSource passes its volume to the audio device.
 * Most tests send a small clip through Wav, which writes it to memory, and then inspect the bytes,
 * read them back or damage them first. One test has the external program sox read a saved file and
 * is skipped where sox is not installed. The last one runs a scene for a frame and watches the
 * runtime's SilentAudio device.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Zorlan.Engine;
using Zorlan.Tests.Support;

namespace Zorlan.Tests.Engine;

public class AudioTests
{
    private static byte[] Wav(AudioClip clip)
    {
        using var stream = new MemoryStream();
        WavFile.Write(stream, clip);
        return stream.ToArray();
    }

    [Fact]
    public void A_wav_file_carries_a_canonical_header_with_the_right_sizes()
    {
        var bytes = Wav(new AudioClip("t", [0f, 0.5f, -0.5f, 1f, -1f], 22050));
        var b = bytes.AsSpan();
        Assert.Equal(44 + 5 * 2, bytes.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size itself: 54 - 8 =
        // 46.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b[4..]));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b[16..]));
        // PCM, mono, the rate, bytes a second, bytes a frame, bits a sample.
        Assert.Equal((1, 1, 22050, 44100, 2, 16), (BinaryPrimitives.ReadInt16LittleEndian(b[20..]), BinaryPrimitives.ReadInt16LittleEndian(b[22..]),
            BinaryPrimitives.ReadInt32LittleEndian(b[24..]), BinaryPrimitives.ReadInt32LittleEndian(b[28..]),
            BinaryPrimitives.ReadInt16LittleEndian(b[32..]), BinaryPrimitives.ReadInt16LittleEndian(b[34..])));
        Assert.Equal("data", Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(5 * 2, BinaryPrimitives.ReadInt32LittleEndian(b[40..]));
        // Samples are scaled by 32767 and rounded: 0.5 gives 16383.5, stored as 16384. Full scale
        // is symmetrical, so -1 becomes -32767 and not -32768.
        Assert.Equal([0, 16384, -16384, 32767, -32767], Enumerable.Range(0, 5).Select(i => (int)BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + 2 * i))));
    }

    [Fact]
    public void Samples_come_back_from_a_wav_file_within_a_step_and_out_of_range_ones_are_held_at_full_scale()
    {
        float[] samples = [0f, 0.123f, -0.777f, 1.5f, -3f, float.NaN, 0.25f];
        var back = WavFile.Read(new MemoryStream(Wav(new AudioClip("t", samples, 44100))), "t");
        Assert.Equal(44100, back.SampleRate);
        // Beyond the clamping to 1 and -1, NaN comes back as 0, so it is written as silence.
        float[] expected = [0f, 0.123f, -0.777f, 1f, -1f, 0f, 0.25f];
        Assert.Equal(expected.Length, back.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - back.Samples[i]) <= 1f / 32767, $"sample {i}: {back.Samples[i]}");
    }

    /// <summary>
    /// Pairs a part of the expected message with a way to spoil a good file of 44 + 8 = 52 bytes.
    /// Cutting the last 4 bytes leaves a data size of 8 with only 4 present. Byte 22 starts the
    /// channel count. The last case ends before the data chunk and sets the RIFF size to 36 - 8 =
    /// 28, so that the missing samples are the only thing wrong.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damaged => new()
    {
        { "not a WAV file", b => b[..10] },
        { "not a WAV file", b => [.. "RIFX"u8, .. b[4..]] },
        { "runs past the end", b => b[..^4] },
        { "only 16-bit PCM mono", b => { var c = (byte[])b.Clone(); c[22] = 2; return c; } },
        { "no samples", b => { var c = b[..36]; BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(4), 28); return c; } },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_wav_file_is_refused_with_a_message(string message, Func<byte[], byte[]> damage)
    {
        var good = Wav(new AudioClip("t", [0.1f, 0.2f, 0.3f, 0.4f], 8000));
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(new MemoryStream(damage(good)), "t.wav"));
        Assert.Contains(message, e.Message);
        Assert.StartsWith("t.wav", e.Message);
    }

    [Fact]
    public void Sox_reads_the_written_file_as_it_was_meant()
    {
        // This has to come before the first Sox call, because Process.Start throws when the
        // program cannot be found.
        Assert.SkipWhen(Which("sox") is null, "sox is not on PATH");
        using var home = new TempHome();
        string path = Path.Combine(home.Path, "t.wav");
        new AudioClip("t", new float[12345], 32000).SaveWav(path);
        // The options ask in turn for the number of samples, the rate, the channels and the bits
        // per sample.
        Assert.Equal("12345\n32000\n1\n16", Sox("--i", "-s", path) + "\n" + Sox("--i", "-r", path) + "\n" + Sox("--i", "-c", path) + "\n" + Sox("--i", "-b", path));
    }

    [Fact]
    public void The_sources_volume_carries_to_its_music()
    {
        var runtime = new GameRuntime(TestGame.Identity, log: _ => { }, seed: 1);
        var device = (SilentAudio)runtime.Audio;
        runtime.Scenes.Register("T", s => s.CreateObject("a").AddComponent<AudioSource>());
        runtime.Scenes.LoadScene("T");
        runtime.Frame(0, default);
        var source = runtime.Scene!.Find("a")!.GetRequired<AudioSource>();
        source.Clip = new AudioClip("m", [0f, 0.1f]);
        source.Volume = 0.3f;
        // A volume set before Play does not reach the device, which still reports 1. Play carries
        // the 0.3 over, and from then on a change arrives at once, without another frame.
        Assert.Equal(1f, device.MusicVolume);
        source.Play();
        Assert.Equal((true, 0.3f), (device.MusicPlaying, device.MusicVolume));
        source.Volume = 0.6f;
        Assert.Equal(0.6f, device.MusicVolume);
    }

    /// <summary>
    /// Runs sox and returns its trimmed standard output. ArgumentList passes each argument whole,
    /// so a path with spaces needs no quoting. The output is read to its end before the wait, since
    /// waiting first could block both processes on a full pipe.
    /// </summary>
    private static string Sox(params string[] args)
    {
        var psi = new ProcessStartInfo("sox") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }

    /// <summary>
    /// Returns the path of the first PATH folder that holds a file of this name, or null when none
    /// does or PATH is unset.
    /// </summary>
    private static string? Which(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);
}
