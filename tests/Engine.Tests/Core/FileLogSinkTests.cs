using System.Text.RegularExpressions;

namespace Engine.Tests.Core;

public sealed class FileLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "engine-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (DirectoryNotFoundException) { }
    }

    [Fact]
    public void Each_line_is_in_the_file_as_soon_as_it_is_written_with_its_time_and_level()
    {
        var path = Path.Combine(_dir, "logs", "game.log");
        using var sink = new FileLogSink(path);
        (LogLevel, string)[] lines = [(LogLevel.Debug, "vibrate 50 ms"), (LogLevel.Info, "Miss"), (LogLevel.Warning, "ünïcode ♪"), (LogLevel.Error, "")];
        for (var i = 0; i < lines.Length; i++)
        {
            sink.Write(lines[i].Item1, lines[i].Item2);
            // Read while the sink still holds the file: a crash now would keep what was written.
            using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
            var written = reader.ReadToEnd().Split(Environment.NewLine)[..^1];
            Assert.Equal(i + 1, written.Length);
            var m = Regex.Match(written[i], @"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(\w+)\] (.*)$");
            Assert.True(m.Success, written[i]);
            Assert.Equal((lines[i].Item1.ToString(), lines[i].Item2), (m.Groups[1].Value, m.Groups[2].Value));
        }
    }

    [Theory]
    [InlineData(50_000_000)]
    [InlineData(Log.MaxLineLength + 1)]
    [InlineData(Log.MaxLineLength)]
    public void A_line_longer_than_the_log_takes_is_cut_saying_how_much(int length)
    {
        var capture = new CaptureLogSink();
        Log.AddSink(capture);
        try { Log.Info(new string('e', length)); }
        finally { Log.RemoveSink(capture); }

        var line = Assert.Single(capture.Lines);
        if (length <= Log.MaxLineLength)
        {
            Assert.Equal(length, line.Length);
            return;
        }
        Assert.Equal(new string('e', Log.MaxLineLength) + $"… ({length - Log.MaxLineLength} more characters)", line);
    }
}
