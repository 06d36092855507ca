/*
 * Exercises the static HttpHelper end to end against a local test host. Each networked test starts
 * the host and a loop fixture, gives its requests Calls recorders, and steps frames until the
 * expected number of callbacks has arrived, because the assertions then read the recorded entries.
 * The helper is one shared instance, so these tests call Destroy in a finally block to keep it
 * from reaching the next test.
 */
using Kelto;

namespace Client.Tests.Net.Http;

public class HttpHelperTests
{
    /// <summary>
    /// Typed as a dictionary so that passing null selects that overload of Post and not the one
    /// taking an Engine.WebForm.
    /// </summary>
    private static readonly IDictionary<string, string>? NoFields = null;

    private sealed class Calls
    {
        public readonly List<(string? Text, byte[]? Bytes, bool IsError, string? Error)> List = new();
        public void Handle(string? text, byte[]? bytes, bool isError, string? error) => List.Add((text, bytes, isError, error));
    }

    [Fact]
    public async Task Pool_post_sends_the_fields_and_reports_errors_as_result_and_text()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        HttpHelper.Init();
        var helper = HttpHelper.GetInstance();
        HttpHelper.Init();
        Assert.Same(helper, HttpHelper.GetInstance());
        try
        {
            var form = new Calls();
            var empty = new Calls();
            var missing = new Calls();
            // Sent raw, the & and = inside the value would start a second field, so the reply must
            // show one field: a:1&b=2.
            HttpHelper.Post(host.Url("/form"), new Dictionary<string, string> { ["a"] = "1&b=2", ["c"] = "是" }, form.Handle, 3);
            HttpHelper.Post(host.Url("/empty"), NoFields, empty.Handle, 3);
            HttpHelper.Post(host.Url("/missing"), NoFields, missing.Handle, 3);
            HttpHelper.Post(host.Url("/form"), NoFields, form.Handle, 3); // still waiting: refused
            Frames.Until(() => form.List.Count + empty.List.Count + missing.List.Count == 3, Frames.Step, "three posts");

            // Single also covers the refused post: it shares form.Handle, so a callback from it
            // would make a second entry.
            Assert.Equal(("a:1&b=2|c:是", false), (form.List.Single().Text, form.List[0].IsError));
            Assert.Equal(("", 0, false, (string?)null), (empty.List[0].Text, empty.List[0].Bytes!.Length, empty.List[0].IsError, empty.List[0].Error));
            Assert.Equal((null, null, true), (missing.List[0].Text, missing.List[0].Bytes, missing.List[0].IsError));
            Assert.StartsWith("result:7 error:The remote server returned an error: (404)", missing.List[0].Error);
            Assert.Equal(3, helper.RequestPool.TimeoutSeconds);
        }
        finally
        {
            HttpHelper.Destroy();
        }
    }

    [Fact]
    public async Task Each_pool_post_keeps_its_own_time_out()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        try
        {
            var quick = new Calls();
            var patient = new Calls();
            HttpHelper.Post(host.Url("/slow"), NoFields, quick.Handle, 1);
            HttpHelper.Post(host.Url("/slow"), NoFields, patient.Handle, 5);
            // Both posts are accepted although the address is the same; only callback and limit
            // differ. The reply to /slow comes after the 1 second limit but within the 5 second
            // one.
            Frames.Until(() => quick.List.Count + patient.List.Count == 2, Frames.Step, "both posts");
            Assert.StartsWith("result:14 ", quick.List[0].Error);
            Assert.Equal(("late", false), (patient.List[0].Text, patient.List[0].IsError));
        }
        finally
        {
            HttpHelper.Destroy();
        }
    }

    [Fact]
    public async Task A_reply_that_stalls_midway_times_out_on_every_road()
    {
        await using var host = LobbyTestHost.Start();
        using var loop = new NetLoopFixture();
        try
        {
            var pool = new Calls();
            var get = new Calls();
            var post = new Calls();
            HttpHelper.Post(host.Url("/stall"), NoFields, pool.Handle, 1);
            HttpHelper.Get(host.Url("/stall"), get.Handle, 1);
            HttpHelper.Post(host.Url("/stall"), new Engine.WebForm(), post.Handle, 1);
            Frames.Until(() => pool.List.Count + get.List.Count + post.List.Count == 3, Frames.Step, "the three requests");

            Assert.StartsWith("result:14 ", pool.List[0].Error);
            foreach (var c in new[] { get, post })
            {
                // Get and the WebForm post report a timeout in words, with null text and bytes,
                // where the pooled post starts its error with result:14.
                Assert.Equal((null, null, true), (c.List[0].Text, c.List[0].Bytes, c.List[0].IsError));
                Assert.StartsWith("Request timeout", c.List[0].Error);
            }
        }
        finally
        {
            HttpHelper.Destroy();
        }
    }

    /// <summary>
    /// The .invalid domain is reserved and has no address, so the last case requires false for a
    /// name that cannot be resolved.
    /// </summary>
    [Theory]
    [InlineData("::1", true)]
    [InlineData("127.0.0.1", false)]
    [InlineData("name.invalid", false)]
    public void Ipv6_test_of_a_host_name(string host, bool expected)
    {
        Assert.Equal(expected, HttpHelper.IsIpv6(host));
    }
}
