using System.IO.Compression;
using FuzzKit;

namespace Engine.Tests.Fuzz;

/// <summary>
/// Small inputs that declare or unpack to huge sizes: each is refused with a log line naming the limit it
/// passed, and the process allocates far less than the input claims (the decoders run alone, so the whole
/// process's count is theirs).
/// </summary>
[Collection(AllocationCollection.Name)]
public sealed class HostileInputTests : EngineTestBase
{
    public override void Dispose()
    {
        InputLimits.Reset();
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    private static long Allocated(Action run)
    {
        long before = GC.GetTotalAllocatedBytes(precise: true);
        run();
        return GC.GetTotalAllocatedBytes(precise: true) - before;
    }

    public static TheoryData<string, byte[], string> Pictures() => new()
    {
        // a 16384 x 16384 picture would take 1 GiB of pixels (2 GiB while decoding)
        { "16384x16384 claimed", MadeFiles.Png(4, 4, 16384, 16384), "MaxPictureWidth" },
        { "8193 wide", MadeFiles.Png(4, 4, 8193, 1), "MaxPictureWidth" },
        { "8193 high", MadeFiles.Png(4, 4, 1, 8193), "MaxPictureHeight" },
        // a 4 x 4 picture whose data chunk claims 256 MiB (the decoder would reserve it before reading)
        { "chunk of 256 MiB claimed", MadeFiles.ClaimChunkLength(MadeFiles.Png(4, 4), "IDAT", 1u << 28), "chunk declares more bytes" },
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void A_picture_past_the_size_limit_is_refused_from_its_header(string what, byte[] png, string limit)
    {
        var tex = new Texture2D(2, 2);
        long allocated = Allocated(() => Assert.False(tex.LoadImage(png), what));
        Assert.True(allocated < 1 << 20, what + ": " + allocated + " bytes allocated");
        Assert.Equal((2, 2), (tex.Width, tex.Height));
        Assert.True(Logs.Contains(LogType.Error, limit), Logs.ToString());
    }

    [Fact]
    public void A_picture_at_the_size_limit_still_decodes()
    {
        var tex = new Texture2D(2, 2);
        Assert.True(tex.LoadImage(MadeFiles.Png(8192, 1)));
        Assert.Equal((8192, 1), (tex.Width, tex.Height));
    }

    public static TheoryData<string, byte[], long> LongSounds() => new()
    {
        // 30 minutes of 8 kHz silence in a few kilobytes: refused from the length the last page gives
        { "ogg of 30 minutes", MadeFiles.SilentOgg(1, 8000, 1800), 1L << 20 },
        // a WAV of 1,000 samples at 1 Hz: 1,000 seconds
        { "wav at 1 Hz", Engine.Tests.Audio.AudioClipTests.Wav(1, 1, 8, new byte[1000]), 1L << 20 },
    };

    [Theory]
    [MemberData(nameof(LongSounds))]
    public void A_sound_longer_than_the_limit_is_refused_before_its_samples_are_kept(string what, byte[] bytes, long bound)
    {
        AudioClip? clip = null;
        long allocated = Allocated(() => clip = AudioClip.Decode(what, bytes));
        Assert.Null(clip);
        Assert.True(allocated < bound, what + ": " + allocated + " bytes allocated");
        Assert.True(Logs.Contains(LogType.Error, "InputLimits.MaxAudioSeconds"), Logs.ToString());
    }

    [Fact]
    public void A_sound_within_a_lowered_limit_decodes_and_one_past_it_does_not()
    {
        InputLimits.MaxAudioSeconds = 2;
        Assert.NotNull(AudioClip.Decode("2 s", MadeFiles.SilentOgg(1, 8000, 2)));
        Assert.Null(AudioClip.Decode("3 s", MadeFiles.SilentOgg(1, 8000, 3)));
        Assert.Null(AudioClip.Decode("3 s mp3", MadeFiles.SilentMp3(120)));
        Assert.Equal(2, Logs.Lines.Count(l => l.Message.Contains("InputLimits.MaxAudioSeconds", StringComparison.Ordinal)));
    }

    public static TheoryData<string, Func<byte[]>, string> Bundles() => new()
    {
        // a 3 KB archive whose directory declares a 1 GiB entry
        { "declares 1 GiB", () => MadeFiles.ClaimEntrySize(MadeFiles.Bundle(new byte[3000]), "a/0", 1u << 30), "MaxInflateRatio" },
        // an entry that really inflates some thousand times (the 0.9 GiB entry, scaled down): within deflate's
        // own ratio, so the archive limit is what stops it
        { "inflates 1000x", () => MadeFiles.Bundle(new byte[32 << 20]), "MaxArchiveBytes" },
        // stored entries past the archive limit (lowered to 1 MiB here), in fact or as declared
        // (an entry whose directory understates its size is read no further than declared)
        { "past the archive limit", () => MadeFiles.Bundle(Noise(2 << 20), CompressionLevel.NoCompression), "MaxArchiveBytes" },
        { "declared past the archive limit", () => MadeFiles.ClaimEntrySize(MadeFiles.Bundle(Noise(20_000), CompressionLevel.NoCompression), "a/0", 3 << 19), "MaxArchiveBytes" },
    };

    [Theory]
    [MemberData(nameof(Bundles))]
    public void A_bundle_entry_past_the_inflation_limits_is_refused(string what, Func<byte[]> make, string limit)
    {
        var bytes = make();
        if (limit == "MaxArchiveBytes") InputLimits.MaxArchiveBytes = 1 << 20;
        AssetBundle? bundle = null;
        long allocated = Allocated(() => bundle = AssetBundle.LoadFromMemory(bytes));
        Assert.Null(bundle);
        Assert.True(allocated < 8L << 20, what + ": " + allocated + " bytes allocated");
        Assert.True(Logs.Contains(LogType.Error, "InputLimits." + limit), Logs.ToString());
    }

    [Fact]
    public void A_bundle_entry_within_the_limits_loads()
    {
        var bytes = MadeFiles.Bundle(Noise(200_000));
        var bundle = AssetBundle.LoadFromMemory(bytes);
        Assert.True(bundle is not null, Logs.ToString());
        Assert.Equal(200_000, bundle.LoadAsset<TextAsset>("M/a.txt")!.bytes.Length);
    }

    private static byte[] Noise(int length)
    {
        var b = new byte[length];
        new Random(7).NextBytes(b);
        return b;
    }
}
