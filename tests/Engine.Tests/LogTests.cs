/*
 * Covers the way of a log line from Log, through its sinks, into files on disk. Log passes lines
 * to sinks and can hold them for sinks added later, FileLogSink stamps and writes them, and
 * LogFiles picks the file name and rotates older files. Time comes from the headless host's clock
 * or from _now, so stamps can be compared to the millisecond. Tests of real files work in a
 * temporary folder of their own, while those of a full disk or a size cap write to a FillingStream
 * in memory.
 */
using HotBag.Engine.Logging;

namespace HotBag.Engine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// Has a fixed offset, and the expected stamps show this value's own clock time, so the
    /// machine's time zone does not matter.
    /// </summary>
    private static readonly DateTimeOffset Noon = new(2025, 3, 14, 12, 0, 0, TimeSpan.FromHours(8));
    private readonly string _folder = Directory.CreateTempSubdirectory("hotbag-log-").FullName;
    /// <summary>
    /// Sinks read this through a lambda, so a change also reaches those already open.
    /// </summary>
    private DateTimeOffset _now = Noon;

    /// <summary>
    /// The sinks on this folder are closed by their using statements before the test ends, so no
    /// log is still open when the folder goes.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_file_log_begins_with_its_header_and_stamps_every_level_with_the_engine_clocks_wall_time()
    {
        using var t = new TestGame();
        // The first text goes into the header line; each detail follows on a line of its own,
        // indented by two spaces and without a stamp.
        var path = t.Game.EnableFileLog("test player started", ["version: 1.2.3", "data folder: /d/"]);
        var start = t.Host.Clock.WallTime;
        t.Game.Log.Debug("raylib: TEXTURE loaded");
        t.Host.Clock.Advance(1.5);
        t.Game.Log.Info("配置地址：x");
        t.Game.Log.Warning("audio: none");
        // The static Debug class must reach the same log as the game's own Log object.
        Debug.LogError("broken");

        Assert.Equal(Path.Combine(t.Game.Application.PersistentDataPath, "player.log"), path.Replace('\\', '/'));
        Assert.Equal(
            [
                $"==== {start:yyyy-MM-dd HH:mm:ss.fff zzz} test player started ====",
                "  version: 1.2.3",
                "  data folder: /d/",
                $"{start:yyyy-MM-dd HH:mm:ss.fff} [debug] raylib: TEXTURE loaded",
                $"{start.AddSeconds(1.5):yyyy-MM-dd HH:mm:ss.fff} [info] 配置地址：x",
                $"{start.AddSeconds(1.5):yyyy-MM-dd HH:mm:ss.fff} [warning] audio: none",
                $"{start.AddSeconds(1.5):yyyy-MM-dd HH:mm:ss.fff} [error] broken",
            ],
            ReadLines(path));
        Assert.Equal(["broken"], t.Host.Capture.Errors);
    }

    [Fact]
    public void A_file_log_opened_during_a_hold_gets_the_held_lines_after_its_header_stamped_when_they_were_logged()
    {
        using var t = new TestGame();
        var start = t.Host.Clock.WallTime;
        // The hold gets its own clock function, since a line must keep the time at which it was
        // logged and not the time at which a sink receives it.
        var held = t.Game.Log.Hold(() => t.Host.Clock.WallTime);
        t.Game.Log.Debug("raylib: Initializing");
        t.Host.Clock.Advance(0.25);
        t.Game.Log.Info("window opened");
        t.Host.Clock.Advance(0.25);
        var path = t.Game.EnableFileLog("test player started", []);
        // Logged while the hold is on and the file is already open. It must reach the file once,
        // not a second time as a held line.
        t.Game.Log.Info("live");
        // Ending the hold lets go of its lines, so the sink added next is given none of the
        // earlier ones.
        held.Dispose();
        var late = new CaptureLogSink();
        t.Game.Log.AddSink(late);
        t.Game.Log.Info("after");

        Assert.Equal(
            [
                $"==== {start.AddSeconds(0.5):yyyy-MM-dd HH:mm:ss.fff zzz} test player started ====",
                $"{start:yyyy-MM-dd HH:mm:ss.fff} [debug] raylib: Initializing",
                $"{start.AddSeconds(0.25):yyyy-MM-dd HH:mm:ss.fff} [info] window opened",
                $"{start.AddSeconds(0.5):yyyy-MM-dd HH:mm:ss.fff} [info] live",
                $"{start.AddSeconds(0.5):yyyy-MM-dd HH:mm:ss.fff} [info] after",
            ],
            ReadLines(path));
        // Sinks there before the hold heard every line once; one added after it hears only what follows.
        Assert.Equal(["raylib: Initializing", "window opened", "live", "after"], t.Host.Capture.Lines);
        Assert.Equal(["after"], late.Lines);
    }

    [Fact]
    public void A_hold_keeps_at_most_its_bound_and_ending_an_earlier_hold_leaves_a_later_one()
    {
        var log = new Log();
        var first = log.Hold(() => Noon);
        for (var i = 0; i < Log.MaxHeldLines + 5; i++)
        {
            log.Info($"line {i}");
        }

        var second = log.Hold(() => Noon);
        // The only line logged after the second hold began, hence the only one the sink below may
        // be given once the first hold has ended.
        log.Info("kept");
        first.Dispose();
        var sink = new CaptureLogSink();
        log.AddSink(sink);
        second.Dispose();
        // Taken before the next round, because this sink stays attached and hears those lines too.
        var heard = sink.Lines;
        var full = new CaptureLogSink();
        using (log.Hold(() => Noon))
        {
            for (var i = 0; i < Log.MaxHeldLines + 5; i++)
            {
                log.Info($"line {i}");
            }

            // Added before the hold ends, as only then are there held lines to receive.
            log.AddSink(full);
        }

        Assert.Equal(["kept"], heard);
        Assert.Equal(Log.MaxHeldLines, full.Lines.Count);
        // The kept lines run from 0 to the bound minus one: past the bound it is the newest lines
        // that are dropped, not the oldest.
        Assert.Equal($"line {Log.MaxHeldLines - 1}", full.Lines[^1]);
    }

    [Fact]
    public void Each_start_gets_a_fresh_file_and_the_last_five_starts_are_kept()
    {
        // Each round opens, writes and closes, as one start of the player would. Every open moves
        // the older files up one number, so after seven rounds player.log holds start 7,
        // player.4.log holds start 3, and starts 1 and 2 are gone.
        for (var start = 1; start <= 7; start++)
        {
            using var sink = Open();
            sink.Write(LogLevel.Info, "start " + start);
        }

        Assert.Equal(["player.1.log", "player.2.log", "player.3.log", "player.4.log", "player.lock", "player.log"], Files());
        string[] newestFirst = ["player.log", "player.1.log", "player.2.log", "player.3.log", "player.4.log"];
        Assert.Equal(["start 7", "start 6", "start 5", "start 4", "start 3"], newestFirst.Select(Message));
    }

    [Fact]
    public void A_second_player_on_the_same_folder_writes_its_own_file_and_rotates_nothing_of_the_first()
    {
        // Leaves a finished player.log behind, which the next open moves to player.1.log. A wrong
        // rotation by the second player would move it again.
        using (var earlier = Open())
        {
            earlier.Write(LogLevel.Info, "earlier start");
        }

        using var first = Open();
        first.Write(LogLevel.Info, "first");
        // Opened while the first sink still has player.log, so it must take another name instead
        // of rotating a file in use.
        using (var second = Open())
        {
            second.Write(LogLevel.Info, "second");
            Assert.Equal(Path.Combine(_folder, "player-2.log"), second.Path);
        }

        first.Write(LogLevel.Info, "first goes on");

        Assert.Equal(Path.Combine(_folder, "player.log"), first.Path);
        // Cuts each line at the end of its level mark, leaving just the message.
        Assert.Equal(["first", "first goes on"], ReadLines(first.Path).Select(l => l[l.IndexOf("] ", StringComparison.Ordinal)..][2..]));
        Assert.Equal("earlier start", Message("player.1.log"));
        Assert.Equal("second", Message("player-2.log"));
        Assert.DoesNotContain("player-2.1.log", Files());
    }

    [Fact]
    public void A_full_disk_drops_lines_and_counts_them_and_the_next_line_that_fits_says_how_many()
    {
        var disk = new FillingStream();
        var sink = new FileLogSink(disk, "/full/player.log", () => _now);
        sink.Write(LogLevel.Info, "before");
        disk.Full = true;

        for (var i = 0; i < 3; i++)
        {
            sink.Write(LogLevel.Error, "lost " + i);
        }

        Assert.Equal(3, sink.DroppedLines);
        disk.Full = false;
        // The first write that succeeds again puts the notice about the three lost lines ahead of
        // its own line.
        sink.Write(LogLevel.Info, "after");
        disk.Full = true;
        sink.Write(LogLevel.Info, "lost at the end");
        // The disk is still full, so the last loss cannot be written down; it shows only in the
        // count. Closing the stream throws as well, and that must not come out of the sink.
        sink.Dispose();

        // The count is a total: three lines already reported plus the one lost at the end. Writing
        // the notice does not set it back.
        Assert.Equal(4, sink.DroppedLines);
        Assert.Equal(
            [
                "2025-03-14 12:00:00.000 [info] before",
                "2025-03-14 12:00:00.000 [warning] 3 log lines were dropped (No space left on device)",
                "2025-03-14 12:00:00.000 [info] after",
            ],
            disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_log_that_reaches_its_cap_keeps_its_beginning_and_says_how_much_is_missing()
    {
        var disk = new FillingStream();
        // An early line takes 37 characters and a newline, 38 bytes, so at most five of the twenty
        // fit into 200 bytes.
        var sink = new FileLogSink(disk, "/cap/player.log", () => _now, maxBytes: 200);
        for (var i = 0; i < 20; i++)
        {
            sink.Write(LogLevel.Info, "line " + i);
        }

        // Only closing writes the final count. The stream throws on closing here too, although it
        // was never full.
        sink.Dispose();

        var lines = disk.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("2025-03-14 12:00:00.000 [info] line 0", lines[0]);
        Assert.Equal("2025-03-14 12:00:00.000 [warning] the log file reached its cap of 200 bytes; later lines are dropped", lines[^2]);
        Assert.Equal($"2025-03-14 12:00:00.000 [warning] {sink.DroppedLines} log lines were dropped (the log file reached its cap)", lines[^1]);
        // Takes off the two notices; the lines written and the lines dropped must together make up
        // all twenty.
        Assert.Equal(20, lines.Length - 2 + sink.DroppedLines);
    }

    /// <summary>
    /// Moves the clock on by a minute first, so successive starts have different times.
    /// </summary>
    private FileLogSink Open()
    {
        _now = _now.AddMinutes(1);
        return LogFiles.Open(_folder, "player", () => _now);
    }

    private string[] Files() => [.. Directory.GetFiles(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    /// <summary>
    /// Also checks that the file holds exactly one line, so a test fails if two starts were written
    /// into the same file.
    /// </summary>
    private string Message(string file)
    {
        var line = Assert.Single(ReadLines(Path.Combine(_folder, file)));
        return line[(line.IndexOf("] ", StringComparison.Ordinal) + 2)..];
    }

    private static string[] ReadLines(string path)
    {
        // The sink may still have the file open for writing. Without sharing for both reading and
        // writing, this open could be refused.
        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>A disk that can fill up: while full, every write fails as a real full disk does.</summary>
    private sealed class FillingStream : MemoryStream
    {
        public bool Full { get; set; }

        /// <summary>
        /// ToArray still works on a closed MemoryStream, so the text can be read after the sink is
        /// disposed.
        /// </summary>
        public string Text => System.Text.Encoding.UTF8.GetString(ToArray());

        /// <summary>
        /// Sends span writes through the array overload, so that both meet the same check for a
        /// full disk.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }

            base.Write(buffer, offset, count);
        }

        // Closing a file on a full disk fails too; the sink must take that as well. The bytes stay readable.
        protected override void Dispose(bool disposing)
        {
            base.Dispose(disposing);
            throw new IOException("No space left on device");
        }
    }
}
