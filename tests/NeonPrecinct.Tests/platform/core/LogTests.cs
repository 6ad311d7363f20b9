/*
 * Checks that a failing log sink costs only log lines and never throws into the caller. One test
 * goes through the static Log with a sink that throws, one drives FileLogSink directly over a
 * stream and clock the test controls, and one writes to the real /dev/full where it exists.
 * FileLogSink counts the lines it loses, tries again once RetryAfter has passed and reports the
 * count when writing works again.
 */
using System.Text;
using NeonPrecinct.Platform.Core;
using Xunit;

namespace NeonPrecinct.Tests.Core;

/// <summary>Logging never throws into the game, whatever its sinks do.</summary>
public class LogTests
{
    sealed class ThrowingSink : ILogSink
    {
        /// <summary>
        /// Throws an IOException, as a real disk does, and not a made-up type.
        /// </summary>
        public void Write(LogLevel level, string category, string message) => throw new IOException("No space left on device");
    }

    /// <summary>A stream that fails every write while the disk is "full".</summary>
    sealed class DiskStream(StringBuilder into, Func<bool> full) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        /// <summary>
        /// Fails as Write does, since a buffering writer may meet the full disk only when it
        /// flushes.
        /// </summary>
        public override void Flush() { if (full()) throw new IOException("No space left on device"); }
        public override int Read(byte[] buffer, int offset, int count) => 0;
        public override long Seek(long offset, SeekOrigin origin) => 0;
        public override void SetLength(long value) { }
        public override void Write(byte[] buffer, int offset, int count)
        {
            if (full()) throw new IOException("No space left on device");
            // Keeps what reached the disk as text, so the test can read the file's content back.
            into.Append(Encoding.UTF8.GetString(buffer, offset, count));
        }
    }

    [Fact]
    public void A_sink_that_throws_loses_its_line_and_the_other_sinks_still_get_it()
    {
        var bad = new ThrowingSink();
        var memory = new MemoryLogSink();
        Log.AddSink(bad);
        Log.AddSink(memory);
        try
        {
            Log.Warn("store", "could not save coins");
            Assert.Contains(memory.Lines, l => l.Message == "could not save coins");
        }
        finally
        {
            // Log is static and shared by the whole process, so a sink left behind would go on
            // receiving lines from other tests.
            Log.RemoveSink(bad);
            Log.RemoveSink(memory);
        }
    }

    [Fact]
    public void A_file_sink_on_a_full_disk_drops_lines_then_recovers_and_says_how_many_were_lost()
    {
        var file = new StringBuilder();
        bool full = false;
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        // Both lambdas capture the local variables, so changing full or now below changes the disk
        // and the clock the sink sees. The sink is never reopened on a real file.
        using var sink = new FileLogSink("test.log", _ => new DiskStream(file, () => full), () => now);
        sink.Write(LogLevel.Info, "game", "before");
        full = true;
        sink.Write(LogLevel.Info, "game", "lost one");
        sink.Write(LogLevel.Info, "game", "lost two");
        Assert.True(sink.IsFailing);
        // Both lines count as lost though the clock hasn't moved, so RetryAfter has not passed
        // between them.
        Assert.Equal(2, sink.LostLines);

        // Still full at the retry: the line is lost too, and nothing is thrown.
        now += FileLogSink.RetryAfter;
        sink.Write(LogLevel.Info, "game", "lost three");
        Assert.Equal(3, sink.LostLines);

        // The disk has room again, but the clock must also move on by RetryAfter before the sink
        // tries it.
        full = false;
        now += FileLogSink.RetryAfter;
        sink.Write(LogLevel.Warning, "game", "after");
        Assert.False(sink.IsFailing);
        string text = file.ToString();
        Assert.Contains("before", text);
        Assert.DoesNotContain("lost", text.Replace("lines could not be written", "", StringComparison.Ordinal));
        // Two lines lost at first and one at the failed retry make 3.
        Assert.Contains("3 lines could not be written", text);
        // The text ends with the new line, so the notice about lost lines has to be written before
        // it.
        Assert.EndsWith("[game] after" + Environment.NewLine, text);
    }

    [SkippableFact]
    public void Logging_to_a_real_full_device_does_not_throw()
    {
        // A Linux device that can be opened but answers each write with "no space left"; elsewhere
        // the test is skipped, not failed.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        FileLogSink sink;
        try { sink = new FileLogSink("/dev/full"); }
        catch (IOException) { return; } // refused at once: the host then logs to the console only
        Log.AddSink(sink);
        try
        {
            // Goes through Log and not the sink, so an exception from either would reach this loop
            // and fail the test.
            for (int i = 0; i < 3; i++) Log.Error("store", "could not save");
            Assert.True(sink.IsFailing);
        }
        finally
        {
            Log.RemoveSink(sink);
            sink.Dispose();
        }
    }
}
