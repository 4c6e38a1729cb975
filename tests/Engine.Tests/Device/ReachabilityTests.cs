using System.Net;
using Engine.Tests.Content;

namespace Engine.Tests.Device;

public sealed class ReachabilityTests
{
    /// <summary>Answers every request with <see cref="Status"/>, or not at all while <see cref="Hang"/>.</summary>
    private sealed class StatusServer : IDisposable
    {
        private readonly HttpListener _listener;
        private readonly CancellationTokenSource _stop = new();

        public StatusServer()
        {
            (_listener, var port) = TestHttpServer.Listen();
            Address = new Uri($"http://127.0.0.1:{port}/content/");
            _ = Task.Run(async () =>
            {
                while (_listener.IsListening)
                {
                    HttpListenerContext ctx;
                    try { ctx = await _listener.GetContextAsync(); }
                    catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                    Requests++;
                    if (Hang) continue;
                    ctx.Response.StatusCode = Status;
                    ctx.Response.Close();
                }
            });
        }

        public Uri Address { get; }
        public int Status { get; set; } = 404; // a bare folder: the server is there all the same
        public bool Hang { get; set; }
        public int Requests { get; private set; }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _listener.Close();
        }
    }

    private static bool ReadAfterProbe(HttpReachability reachability, ref double clock)
    {
        clock += 1.0;
        _ = reachability.IsReachable;
        var pending = reachability.Pending;
        Assert.True(SpinWait.SpinUntil(() => pending.IsCompleted, TimeSpan.FromSeconds(10)));
        return reachability.IsReachable;
    }

    [Fact]
    public void Follows_a_loopback_server_that_answers_fails_and_goes_away()
    {
        var server = new StatusServer();
        var clock = 0.0;
        using var reachability = new HttpReachability(server.Address, TimeSpan.FromMilliseconds(300), clock: () => clock);

        Assert.True(ReadAfterProbe(reachability, ref clock));
        server.Status = 503;
        Assert.False(ReadAfterProbe(reachability, ref clock));
        server.Status = 200;
        Assert.True(ReadAfterProbe(reachability, ref clock));
        server.Hang = true; // accepts and never answers: the timeout decides
        Assert.False(ReadAfterProbe(reachability, ref clock));
        server.Hang = false;
        Assert.True(ReadAfterProbe(reachability, ref clock));
        server.Dispose();
        Assert.False(ReadAfterProbe(reachability, ref clock));
    }

    [Fact]
    public void Reads_never_wait_and_ask_at_most_once_a_second()
    {
        using var server = new StatusServer();
        var clock = 0.0;
        using var reachability = new HttpReachability(server.Address, clock: () => clock);

        for (var i = 0; i < 50; i++) _ = reachability.IsReachable;
        var pending = reachability.Pending;
        Assert.True(SpinWait.SpinUntil(() => pending.IsCompleted, TimeSpan.FromSeconds(10)));
        for (var i = 0; i < 50; i++) _ = reachability.IsReachable;
        clock = 0.99;
        _ = reachability.IsReachable;
        Assert.Equal(1, reachability.Probes);

        clock = 1.0;
        _ = reachability.IsReachable;
        Assert.Equal(2, reachability.Probes);
    }

    [Theory]
    [InlineData("http://user:secretpw@example.test:8080/content/", "http://example.test:8080/content/")]
    [InlineData("https://secretpw@example.test/a%20b/", "https://example.test/a%20b/")]
    [InlineData("https://example.test/plain/", "https://example.test/plain/")]
    [InlineData("not an address", "not an address")]
    public void A_logged_address_never_carries_a_user_name_or_password(string address, string logged) =>
        Assert.Equal(logged, Log.Address(address));

    [Fact]
    public async Task The_content_server_lines_leave_out_the_credentials_of_its_address()
    {
        using var server = new StatusServer { Status = 503 };
        var withCredentials = new UriBuilder(server.Address) { UserName = "user", Password = "secretpw" }.Uri;
        var log = new CaptureLogSink();
        Log.AddSink(log);
        try
        {
            var clock = 0.0;
            using (var reachability = new HttpReachability(withCredentials, clock: () => clock))
                Assert.False(ReadAfterProbe(reachability, ref clock));
            using var source = new Engine.Content.HttpContentSource(withCredentials);
            var failure = await Assert.ThrowsAsync<Engine.Content.ContentException>(() => source.FetchAsync("x.qoa", Stream.Null, _ => { }, default));
            Assert.Contains("answered 503", failure.Message);
            Assert.DoesNotContain("secretpw", failure.Message + source.Name);
        }
        finally { Log.RemoveSink(log); }
        var line = Assert.Single(log.Entries, e => e.Message.Contains("is not reachable")).Message;
        Assert.Equal($"Content server {server.Address.AbsoluteUri} is not reachable", line);
    }
}
