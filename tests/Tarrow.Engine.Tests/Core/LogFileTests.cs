/*
 * Drives the logger against a log file whose disk is full, with /dev/full standing for that disk,
 * and checks that writing goes on in memory and that the file is taken up again once there is
 * room. A failed write shows in FileFailure rather than as an exception, and a later write tries
 * the file again. Both tests are skipped where /dev/full does not exist.
 */
using Tarrow.Engine;

namespace Tarrow.Engine.Tests.Core;

public class LogFileTests
{
    [SkippableFact]
    public void A_log_file_on_a_full_disk_is_let_go_and_logging_goes_on()
    {
        // /dev/full takes an open and refuses every write with "no space left", as a full disk does.
        Skip.IfNot(File.Exists("/dev/full"), "No /dev/full on this system (Linux has one).");
        using var logger = new Logger { WriteToConsole = false };
        logger.OpenFile("/dev/full");
        for (int i = 0; i < 3; i++) logger.Write(LogLevel.Error, "line " + i);

        Assert.NotNull(logger.FileFailure);
        Assert.Equal(new[] { "line 0", "line 1", "line 2" }, logger.Recent().Select(e => e.Message));
    }

    [SkippableFact]
    public void Room_made_again_brings_the_log_file_back_with_the_lines_it_missed()
    {
        Skip.IfNot(File.Exists("/dev/full"), "No /dev/full on this system (Linux has one).");
        var dir = Directory.CreateTempSubdirectory("tarrow-log-").FullName;
        try
        {
            // The log's path leads to a full disk first, then to a file with room.
            var path = Path.Combine(dir, "tarrow.log");
            var room = Path.Combine(dir, "room.log");
            File.CreateSymbolicLink(path, "/dev/full");
            // With an interval of zero the very next write may try the file again, so the test
            // needs no waiting. The logger is disposed on leaving the try block, before the
            // finally block deletes the directory.
            using var logger = new Logger { WriteToConsole = false, RetryInterval = TimeSpan.Zero };
            logger.OpenFile(path);
            logger.Write(LogLevel.Info, "lost 1");
            logger.Write(LogLevel.Info, "lost 2");
            Assert.NotNull(logger.FileFailure);

            // Removes the link and not its target, so the same path can then lead to the file with
            // room.
            File.Delete(path);
            // A line the disk cut short when it filled.
            File.WriteAllText(room, "2026-12-25 10:00:00.000 cut sh");
            File.CreateSymbolicLink(path, room);
            // This write reopens the file. The text there ends without a line break, so the logger
            // has to start a new line, then put its notice and the missed lines ahead of "back".
            logger.Write(LogLevel.Info, "back");
            logger.Write(LogLevel.Info, "after");

            Assert.Null(logger.FileFailure);
            var lines = File.ReadAllLines(room);
            Assert.Equal("2026-12-25 10:00:00.000 cut sh", lines[0]);
            Assert.Contains("takes lines again", lines[1]);
            // Cuts the time stamp off each line. The space between date and time is at index 10,
            // so the search from 11 finds the one after the time, and the message starts one past
            // it.
            Assert.Equal(new[] { "lost 1", "lost 2", "back", "after" }, lines.Skip(2).Select(l => l[(l.IndexOf(' ', 11) + 1)..]));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
