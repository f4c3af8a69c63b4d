/*
 * Checks the file that mirrors the game's DevLog on disk. A test opens it with TryOpen, attaches
 * it to a log, writes through the log and then compares the lines of the file. Attach must come
 * before the first entry, and closing the file matters too, because a run of repeated lines still
 * being counted is written out then. Each test works in its own temporary folder and deletes it at
 * the end.
 */
using HollowHouse.Desktop.App;
using HollowHouse.Engine;

namespace HollowHouse.Desktop.Tests.App;

public class DevLogFileTests
{
    [Fact]
    public void Each_entry_is_one_flushed_line_starting_with_its_level()
    {
        var dir = Directory.CreateTempSubdirectory("hh-log-");
        try
        {
            // The folder "sub" does not exist yet, so TryOpen has to create it.
            var path = Path.Combine(dir.FullName, "sub", "dev.log");
            Assert.True(DevLogFile.TryOpen(path, out var file, out var error), error);
            using (file)
            {
                var log = new DevLog();
                file!.Attach(log);
                log.Info("Level 3 started");
                log.Warning("no audio device");
                // One entry with line breaks becomes several lines in the file. The follow-on
                // lines carry no level and gain two spaces, so the three before "at" become five.
                log.Error("EnemyScript.Update failed: boom\n   at A.B()\n   at C.D()\n");
                // flushed as written: readable while the file is still open
                var lines = ReadShared(path);
                Assert.Equal(new[]
                {
                    "info: Level 3 started",
                    "warning: no audio device",
                    "error: EnemyScript.Update failed: boom",
                    "     at A.B()",
                    "     at C.D()",
                }, lines);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_line_repeated_frame_after_frame_is_written_once_and_then_counted()
    {
        var dir = Directory.CreateTempSubdirectory("hh-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "dev.log");
            Assert.True(DevLogFile.TryOpen(path, out var file, out var error), error);
            var log = new DevLog();
            using (file)
            {
                file!.Attach(log);
                // The first of the 300 is written and the other 299 are only counted; the count
                // appears once a different line arrives.
                for (int i = 0; i < 300; i++) log.Info("Enemy aLIVE");
                log.Warning("Enemy aLIVE");          // same text, other level: a line of its own
                log.Info("HELLOOO");
                log.Info("HELLOOO");
                log.Info("Enemy aLIVE");
                log.Info("Enemy aLIVE");
            }
            Assert.Equal(new[]
            {
                "info: Enemy aLIVE",
                "info: (the last line repeated 299 times)",
                "warning: Enemy aLIVE",
                "info: HELLOOO",
                "info: (the last line repeated 1 times)",
                "info: Enemy aLIVE",
                "info: (the last line repeated 1 times)",   // written when the file closes
            }, ReadShared(path));
            // The total is 300 + 1 + 2 + 2, as only the file folds repeats.
            Assert.Equal(305, log.Lines.Count);             // the game's own log keeps every line
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Lines_that_take_turns_are_written_whole_without_allocating()
    {
        var dir = Directory.CreateTempSubdirectory("hh-log-");
        try
        {
            var path = Path.Combine(dir.FullName, "dev.log");
            Assert.True(DevLogFile.TryOpen(path, out var file, out var error), error);
            var log = new DevLog();
            long allocated;
            using (file)
            {
                file!.Attach(log);
                // A round gives four lines in the file: the waypoint line, the first enemy line, a
                // count of 11 and the warning. It ends on a different line from the one it starts
                // with, so no run crosses into the next round.
                void Round()
                {
                    log.Info("current WayPoint up");
                    for (int i = 0; i < 12; i++) log.Info("Enemy aLIVE");
                    log.Warning("no audio device");
                }
                // This round runs before measuring, so one-time costs of first use are not
                // counted.
                Round();
                // The counter covers the calling thread alone, which is the one that logs here.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 50; i++) Round();
                allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Assert.Equal(0, allocated);
            var lines = ReadShared(path);
            // One warm-up round and 50 measured ones, at four lines each.
            Assert.Equal(51 * 4, lines.Length);
            Assert.Equal(new[]
            {
                "info: current WayPoint up",
                "info: Enemy aLIVE",
                "info: (the last line repeated 11 times)",
                "warning: no audio device",
            }, lines.Take(4));
            Assert.Equal(new[] { "warning: no audio device" }, lines.TakeLast(1));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_path_that_cannot_be_written_is_reported_plainly()
    {
        // The folder's own path is passed as the log path, which makes opening it as a file fail.
        var dir = Directory.CreateTempSubdirectory("hh-log-");
        try
        {
            // a folder where the file should be
            Assert.False(DevLogFile.TryOpen(dir.FullName, out var file, out var error));
            Assert.Null(file);
            Assert.StartsWith($"The development log {dir.FullName} cannot be written", error);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Reads the log while its writer may still hold it open, which is how flushing is checked.
    /// Empty lines are dropped, so the line end after the last entry adds nothing to the result.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        // Sharing must allow writing, or opening would clash on Windows with the handle that is
        // still writing.
        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var r = new StreamReader(s);
        return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }
}
