/*
 * Pins the numbers of audio clips: frame count, length and peak, conversion to and from 16-bit
 * samples, the arguments the constructor rejects, and the byte layout of an encoded wave file.
 */
using System.Buffers.Binary;

namespace Tarn.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Fact]
    public void A_clip_knows_its_length_and_converts_to_16_bit_and_back_with_clamping()
    {
        // Six interleaved samples on two channels make 3 frames, which last one second at rate 3.
        // The peak reports 2 unclamped.
        var clip = new AudioClip("c", [0f, 0.5f, -0.5f, 1f, -1f, 2f], 2, 3);
        Assert.Equal(3, clip.FrameCount);
        Assert.Equal(1f, clip.Length);
        Assert.Equal(2f, clip.Peak());
        // The results fit a scale of 32767 with rounding: 0.5 gives 16383.5, then 16384, and 2 is
        // clamped to 32767. The way back divides by 32768, so 16384 returns as exactly 0.5.
        Assert.Equal([0, 16384, -16384, 32767, -32767, 32767], clip.ToPcm16().Select(s => (int)s));

        var back = AudioClip.FromPcm16("b", [0, 16384, -32768], 1, 8000);
        Assert.Equal([0f, 0.5f, -1f], back.Samples.ToArray());
    }

    /// <summary>
    /// The cases break one rule each: three channels, no channels, a zero rate, and five samples
    /// that do not divide into stereo frames.
    /// </summary>
    [Theory]
    [InlineData(3, 1000, 6)]
    [InlineData(0, 1000, 6)]
    [InlineData(1, 0, 6)]
    [InlineData(2, 1000, 5)]
    public void A_clip_refuses_channels_rates_and_sample_counts_it_cannot_hold(int channels, int rate, int samples)
    {
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("bad", new float[samples], channels, rate));
    }

    [Fact]
    public void A_wave_file_has_the_standard_header_and_the_samples_after_it()
    {
        var clip = new AudioClip("c", [0.25f, -0.25f, 0.5f, -0.5f], 2, 22050);
        var bytes = WaveFile.Encode(clip);
        var span = bytes.AsSpan();
        Assert.Equal(WaveFile.HeaderSize + 8, bytes.Length);
        Assert.True(span[..4].SequenceEqual("RIFF"u8));
        // The RIFF size leaves out the tag and the size field itself, 8 bytes together.
        Assert.Equal(bytes.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(span[4..]));
        Assert.True(span[8..16].SequenceEqual("WAVEfmt "u8));
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(span[16..]));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(span[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(span[22..]));
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(span[24..]));
        Assert.Equal(22050 * 4, BinaryPrimitives.ReadInt32LittleEndian(span[28..]));
        Assert.Equal(4, BinaryPrimitives.ReadInt16LittleEndian(span[32..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(span[34..]));
        Assert.True(span[36..40].SequenceEqual("data"u8));
        Assert.Equal(8, BinaryPrimitives.ReadInt32LittleEndian(span[40..]));
        // Samples begin at byte 44 and take 2 bytes each, so the fourth is at 44 + 3 * 2 = 50.
        Assert.Equal(clip.ToPcm16()[3], BinaryPrimitives.ReadInt16LittleEndian(span[50..]));
    }
}
