using Engine.Content;
using Engine.Hosting;
using Engine.Tests.Content;

namespace Engine.Tests.Core;

/// <summary>The desktop app sets its host and first scene up on a worker while the window opens on
/// the main thread, then hands the host over: from then on the frames, the scene and the content
/// service belong to the thread it was moved to, and only to it.</summary>
public sealed class HostHandOverTests : IDisposable
{
    private readonly ContentFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private sealed class Counter : Component
    {
        public int Updates;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_host_set_up_on_a_worker_runs_on_the_thread_it_is_moved_to()
    {
        _fx.Write("charts/a.json", "{}"u8.ToArray());
        var catalogue = _fx.Build("""{ "entries": [ { "key": "chart", "type": "text", "files": [ { "path": "charts/a.json" } ] } ] }""");
        HeadlessHost? host = null;
        Counter? counter = null;
        ContentService? content = null;
        var setUp = new Thread(() =>
        {
            host = new HeadlessHost();
            counter = new GameObject("built on the worker").AddComponent<Counter>();
            content = _fx.Service(catalogue);
            host.Own(content);
        });
        setUp.Start();
        setUp.Join();

        using (host)
        {
            Assert.Throws<InvalidOperationException>(() => new GameObject("before the hand-over"));
            Assert.Throws<InvalidOperationException>(() => content!.LoadAssetAsync<object>("chart"));

            host!.MoveToCurrentThread();
            host.Frames(3);
            Assert.Equal(3, counter!.Updates);
            Assert.True(new GameObject("after the hand-over").ActiveSelf);
            ContentFixture.Pump(content!, content!.LoadAssetAsync<object>("chart"));

            Exception? elsewhere = null;
            var other = new Thread(() => elsewhere = Record.Exception(() => content.LoadAssetAsync<object>("chart")));
            other.Start();
            other.Join();
            Assert.IsType<InvalidOperationException>(elsewhere);
        }
    }
}
