/*
 * Checks how textures queued with RenderPipeline.UploadAhead reach the backend, using a headless
 * host and a backend that logs its calls. One frame is run first to draw the scene, then four
 * requests are queued and three more frames are recorded separately. The result depends on
 * BackendHandle: a texture that already has one is expected to be skipped.
 */
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public sealed class UploadAheadTests
{
    /// <summary>Records the order of its calls; uploads mark the texture as a real backend does.</summary>
    private sealed class Screen : IRenderBackend
    {
        public readonly List<string> Calls = new();
        public string? Refuse;

        public void BeginFrame(Color clear) => Calls.Add("begin");
        public void Draw(in DrawCommand command) => Calls.Add("draw " + command.Texture?.Name);
        public void EndFrame() => Calls.Add("end");
        public float MeasureText(Font? font, string text, float fontSize) => 0;

        public void Upload(Texture2D texture)
        {
            // Throws before the handle is set or the call logged, so a refused texture leaves no
            // "upload" entry.
            if (texture.Name == Refuse) throw new InvalidOperationException("no room");
            texture.BackendHandle = texture.Name;
            Calls.Add("upload " + texture.Name);
        }
    }

    private static Texture2D Texture(string name) => new(name, 2, 2, new byte[16]);

    [Fact]
    public void Textures_made_ahead_upload_after_a_frame_is_drawn_once_each_and_a_failed_one_stops_nothing()
    {
        var screen = new Screen { Refuse = "bad" };
        using var host = new HeadlessHost(platform: new HeadlessPlatform { RenderBackend = screen });
        new GameObject("cam") { Tag = "MainCamera" }.AddComponent<Camera>();
        var shown = Texture("shown");
        new GameObject("sprite").AddComponent<SpriteRenderer>(r => r.Sprite = new Sprite(shown));
        host.Frame();
        shown.BackendHandle = "drawn"; // as the backend does when it draws a texture first

        var stage = Texture("stage");
        // The failing texture goes first, so a queue that stopped at an error would never reach
        // "stage". "stage" is queued twice but may upload once, and "shown" already has a handle,
        // so it may not upload at all.
        RenderPipeline.UploadAhead(Texture("bad"));
        RenderPipeline.UploadAhead(stage);
        RenderPipeline.UploadAhead(shown);
        RenderPipeline.UploadAhead(stage);
        // A few milliseconds' worth a frame: the failed one may use up the first frame's share.
        var frames = new List<List<string>>();
        for (var i = 0; i < 3; i++)
        {
            screen.Calls.Clear();
            host.Frame();
            frames.Add([.. screen.Calls]);
        }

        static bool IsUpload(string call) => call.StartsWith("upload", StringComparison.Ordinal);
        Assert.Equal(["upload stage"], frames.SelectMany(f => f).Where(IsUpload));
        // A frame without uploads gives -1 and passes. Otherwise the first upload must come after
        // "end", which puts any later ones after it too.
        Assert.All(frames, f => Assert.True(f.FindIndex(IsUpload) is var at && (at < 0 || at > f.IndexOf("end")), string.Join(", ", f)));
        Assert.Contains(host.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("'bad'", StringComparison.Ordinal));
    }
}
