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
}
