/*
 * Tests Kelto.HttpHelper through Lua callbacks: texts, form posts, pictures, sounds and failures.
 * One test serves its own replies with an HttpListener, another uses the form endpoint of
 * LobbyTestHost, and the last looks at the helper's scene object. Scripts store each result in a
 * table, and the test steps frames until it is there before checking it. Wav builds a small sound
 * and TestClip decodes it again, plugged into the static AudioClipDecoder. The helper's state is
 * static too, so each test ends with HttpHelper.Destroy, and the decoder is put back.
 */
using System.Buffers.Binary;
using System.Net;
using System.Text;
using Engine;
using Engine.Lua;
using Kelto;

namespace Client.Tests.Net.ScriptSockets;

/// <summary>What the tests' sound decoder makes of a WAV file.</summary>
public sealed class TestClip
{
    public int Channels { get; init; }
    public int Frequency { get; init; }
    /// <summary>
    /// Counted per channel: a stereo clip with 12 bytes of 16-bit data has 3.
    /// </summary>
    public int Samples { get; init; }

    /// <summary>Reads the RIFF/WAVE "fmt " and "data" chunks of 16-bit PCM; null for anything else.</summary>
    public static TestClip? DecodeWav(byte[] b)
    {
        // 44 bytes are the 12 of the RIFF header, 24 of the "fmt " chunk and 8 of the "data"
        // header, so the fixed reads below stay inside the array.
        if (b.Length < 44 || Encoding.ASCII.GetString(b, 0, 4) != "RIFF" || Encoding.ASCII.GetString(b, 8, 4) != "WAVE")
        {
            return null;
        }
        // The offsets hold for a 16-byte "fmt " body with "data" right behind it, which is how Wav
        // writes the file.
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22));
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34));
        int data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // For the test sound this is 12 bytes / 2 bytes a sample / 1 channel = 6.
        return new TestClip { Channels = channels, Frequency = rate, Samples = data / (bits / 8) / channels };
    }
}

public class HttpHelperScriptTests
{
    /// <summary>
    /// A callback creates its entry in r even when it failed, so the presence of the name means
    /// that it ran. A nil body, picture or clip is stored as -1, which keeps it apart from an empty
    /// one with length 0.
    /// </summary>
    private const string Script = @"
local t = { r = {} }
local H = Kelto.HttpHelper
function t.get(name, url)
  H.Get(url, function(text, bytes, isError, err)
    t.r[name] = { text = text, n = bytes and #bytes or -1, isError = isError, err = err }
  end, 5)
end
function t.post(name, url, fields)
  H.Post(url, fields, function(text, bytes, isError, err)
    t.r[name] = { text = text, n = bytes and #bytes or -1, isError = isError, err = err }
  end, 3)
end
function t.pic(name, url)
  H.GetTexture(url, false, function(tex, isError, err)
    t.r[name] = { w = tex and tex.Width or -1, h = tex and tex.Height or -1, isError = isError, err = err }
  end)
end
function t.sound(name, url)
  H.GetAudioClip(url, 1, function(clip, isError, err)
    t.r[name] = { n = clip and clip.Samples or -1, rate = clip and clip.Frequency or -1, isError = isError, err = err }
  end)
end
return t";

    /// <summary>
    /// Builds a mono 16-bit PCM file at 8000 Hz with six samples: 44 header bytes plus 12 of data,
    /// 56 in all.
    /// </summary>
    private static byte[] Wav()
    {
        short[] samples = { 0, 1000, -1000, 2000, -2000, 0 };
        var b = new byte[44 + samples.Length * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(b, 0);
        // The RIFF size leaves out the tag and the size field itself: 56 - 8 = 48.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        // Two tags in one write; the space at the end belongs to "fmt ", whose tag is four bytes
        // long.
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(b, 8);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 8000);
        // Bytes a second: 8000 samples of 2 bytes in one channel. The 2 written next is the size
        // of one sample over all channels.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 16000);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(b, 36);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + i * 2), samples[i]);
        return b;
    }

    [Fact]
    public void Texts_pictures_sounds_and_failures_reach_their_script_callbacks()
    {
        using var kit = new ScriptKit();
        // The sides differ, so a mix-up of width and height would show.
        var tex = new Texture2D(3, 2);
        tex.SetPixel32(0, 0, new Color32(255, 0, 0, 255));
        byte[] png = tex.EncodeToPNG();
        byte[] wav = Wav();
        // HttpListener wants a definite port in its prefix, so a port that nobody listens on is
        // taken for it.
        int port = NetWait.RefusedPort();
        using var web = new HttpListener();
        web.Prefixes.Add("http://127.0.0.1:" + port + "/");
        web.Start();
        _ = Task.Run(async () =>
        {
            while (web.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener in the finally block makes a pending wait throw, and that
                // ends this task.
                try { ctx = await web.GetContextAsync(); } catch { return; }
                byte[] body;
                string path = ctx.Request.Url!.AbsolutePath;
                switch (path)
                {
                    case "/text": body = Encoding.UTF8.GetBytes("鱼 hello"); break;
                    case "/pic.png": body = png; break;
                    case "/sound.wav": body = wav; break;
                    // Sends the raw form body back, so the test can see how the fields were
                    // escaped.
                    case "/form":
                        using (var r = new StreamReader(ctx.Request.InputStream)) body = Encoding.UTF8.GetBytes(r.ReadToEnd());
                        break;
                    // The error reply carries a body too, to show that the script gets the text as
                    // well as the status.
                    default: ctx.Response.StatusCode = 404; body = Encoding.UTF8.GetBytes("gone"); break;
                }
                ctx.Response.ContentLength64 = body.Length;
                await ctx.Response.OutputStream.WriteAsync(body);
                ctx.Response.Close();
            }
        });
        // The decoder is static and shared with other tests, so the old one is kept for the
        // finally block.
        var oldDecoder = HttpHelper.AudioClipDecoder;
        HttpHelper.AudioClipDecoder = (_, bytes, type) => type == AudioFileType.Wav ? TestClip.DecodeWav(bytes) : null;
        try
        {
            var t = kit.Run(Script);
            string url = "http://127.0.0.1:" + port;
            t.GetFunction("get")!.Invoke("text", url + "/text");
            t.GetFunction("get")!.Invoke("missing", url + "/missing");
            t.GetFunction("get")!.Invoke("refused", "http://127.0.0.1:" + NetWait.RefusedPort() + "/x");
            t.GetFunction("pic")!.Invoke("pic", url + "/pic.png");
            t.GetFunction("pic")!.Invoke("notpic", url + "/text");
            t.GetFunction("sound")!.Invoke("sound", url + "/sound.wav");
            t.GetFunction("post")!.Invoke("post", url + "/form", kit.Run("return { a = 1, b = 'x&y' }"));
            var r = t.GetTable("r")!;
            string[] names = { "text", "missing", "refused", "pic", "notpic", "sound", "post" };
            // The requests overlap and may finish in any order, so the test waits for the names
            // and not for a sequence.
            kit.Until(() => names.All(n => r.ContainsKey(n)), "every callback");

            var text = r.GetTable("text")!;
            Assert.Equal(("鱼 hello", false, (string?)null), (text.GetString("text"), text.GetBool("isError"), text.GetString("err")));
            var missing = r.GetTable("missing")!;
            // A 404 is still an answer: isError stays false, the body arrives and the status is
            // found in err. Only the refused connection below sets isError, and it has neither
            // text nor bytes.
            Assert.Equal(("gone", false), (missing.GetString("text"), missing.GetBool("isError")));
            Assert.Contains("404", missing.GetString("err"));
            var refused = r.GetTable("refused")!;
            Assert.Equal((null, -1L, true), (refused.GetString("text"), refused.GetLong("n"), refused.GetBool("isError")));
            Assert.False(string.IsNullOrEmpty(refused.GetString("err")));
            var pic = r.GetTable("pic")!;
            Assert.Equal((3L, 2L, false), (pic.GetLong("w"), pic.GetLong("h"), pic.GetBool("isError")));
            var notpic = r.GetTable("notpic")!;
            // The transfer worked but the bytes are no picture, so the texture is nil while
            // isError stays false; only err tells of the failed decoding.
            Assert.Equal((-1L, false), (notpic.GetLong("w"), notpic.GetBool("isError")));
            Assert.Contains("decode", notpic.GetString("err"));
            var sound = r.GetTable("sound")!;
            Assert.Equal((6L, 8000L, false), (sound.GetLong("n"), sound.GetLong("rate"), sound.GetBool("isError")));
            var post = r.GetTable("post")!;
            Assert.False(post.GetBool("isError"));
            // The pairs of a Lua table come in no fixed order, so they are sorted first. The "&"
            // inside the value must go out as %26, or the split would give three parts.
            Assert.Equal(new[] { "a=1", "b=x%26y" }, post.GetString("text")!.Split('&').Order());
        }
        finally
        {
            HttpHelper.AudioClipDecoder = oldDecoder;
            HttpHelper.Destroy();
            web.Stop();
        }
    }

    [Fact]
    public async Task A_script_function_still_waiting_for_its_pool_post_is_refused_a_second_post()
    {
        await using var host = Client.Tests.Net.Http.LobbyTestHost.Start();
        using var kit = new ScriptKit();
        using var log = new LogCapture();
        try
        {
            // t.cb is one function value however often post runs, whereas postOther creates a new
            // closure for its call. That difference decides which post counts as a repeat.
            var t = kit.Run(@"
local t = { n = 0, other = 0 }
function t.cb(text, bytes, isError, err) t.n = t.n + 1; t.last = text end
function t.post(url) Kelto.HttpHelper.Post(url, { a = 1 }, t.cb, 3) end
function t.postOther(url) Kelto.HttpHelper.Post(url, {}, function() t.other = t.other + 1 end, 3) end
return t");
            string url = host.Url("/form");
            t.GetFunction("post")!.Invoke(url);
            t.GetFunction("post")!.Invoke(url); // the same function, still waiting: refused
            t.GetFunction("postOther")!.Invoke(url); // another function is its own handler
            kit.Until(() => t.GetLong("n") == 1 && t.GetLong("other") == 1, "the first post and the other");
            // Extra frames give a second answer, if the repeated post had been sent after all,
            // time to raise n.
            kit.Frames(5);
            Assert.Equal((1L, "a:1"), (t.GetLong("n"), t.GetString("last")));
            // Exactly one message: the repeated post is logged, and the post with the other
            // function is not.
            Assert.Single(log.Messages(LogType.Error), m => m.Contains("still waiting for an earlier post"));

            t.GetFunction("post")!.Invoke(url); // answered, so no longer waiting
            kit.Until(() => t.GetLong("n") == 2, "the post after the answer");
        }
        finally
        {
            HttpHelper.Destroy();
        }
    }

    [Fact]
    public void Helper_lives_on_one_persistent_object_with_its_pool()
    {
        using var kit = new ScriptKit();
        HttpHelper.Init();
        // Repeating Init has to be harmless.
        HttpHelper.Init();
        var objects = SceneObject.Find(HttpHelper.OBJECT_NAME);
        Assert.NotNull(objects);
        Assert.True(objects!.IsPersistent);
        Assert.Equal(10, objects.GetComponent<QuendaCommon.QvHttpRequest>()!.TimeoutSeconds);
        HttpHelper.Destroy();
        // The object is looked for one frame after Destroy, which leaves room for a removal at the
        // end of a frame.
        kit.Frames(1);
        Assert.Null(SceneObject.Find(HttpHelper.OBJECT_NAME));
    }
}
