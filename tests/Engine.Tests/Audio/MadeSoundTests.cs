/*
 * Decodes an Ogg and an MP3 clip that MadeFiles builds in memory and checks their rate, channels,
 * length and silence, then feeds two malformed MP3 byte strings to the same decoder, which must
 * return null and log an error that names the clip.
 */
using Engine.Tests.Fuzz;

namespace Engine.Tests.Audio;

public class MadeSoundTests : EngineTestBase
{
    [Fact]
    public void Ogg_and_mp3_made_here_decode_to_silence_of_their_length()
    {
        var ogg = AudioClip.Decode("silence.ogg", MadeFiles.SilentOgg(1, 8000, 1.0))!;
        Assert.True(ogg is not null, Logs.ToString());
        Assert.Equal((1, 8000, 8000), (ogg.Channels, ogg.Frequency, ogg.Samples));
        Assert.All(ogg.Data.ToArray(), s => Assert.Equal(0f, s));

        var mp3 = AudioClip.Decode("silence.mp3", MadeFiles.SilentMp3(40));
        Assert.True(mp3 is not null, Logs.ToString());
        Assert.Equal(44100, mp3.Frequency);
        Assert.Equal(1, mp3.Channels);
        // An MP3 frame holds 1152 samples, so 40 frames give at most 46080; the lower bound lets
        // up to two frames go missing.
        Assert.InRange(mp3.Samples, 38 * 1152, 40 * 1152);
        Assert.All(mp3.Data.ToArray(), s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData("tag only", "494433030000000000000000000000")]
    [InlineData("frame sync then noise", "FFFB90C0DEADBEEFDEADBEEF0102030405060708")]
    public void A_broken_mp3_is_refused_with_a_log_line(string what, string hex)
    {
        Assert.Null(AudioClip.Decode(what, Convert.FromHexString(hex)));
        Assert.Contains(Logs.Lines, l => l.Type == LogType.Error && l.Message.Contains("AudioClip: cannot read " + what, StringComparison.Ordinal));
    }
}
