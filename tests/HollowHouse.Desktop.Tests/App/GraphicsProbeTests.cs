using System.Diagnostics;
using HollowHouse.Desktop.App;
using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.App;

/// <summary>
/// The graphics check's verdict from the copies it runs, played here by small shell commands: a copy
/// that dies without a word once is made again before the player hears of old drivers.
/// </summary>
public class GraphicsProbeTests
{
    private static Process Shell(string command)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        return Process.Start(psi)!;
    }

    public static TheoryData<string, string?, string?, string?> Cases => new()
    {
        // first copy, the copy made again (null: none may be made), the sentence for the player, how the first ended
        { "echo 'graphics: ok'", null, null, null },
        { "exit 134", "echo 'graphics: ok'", null, "exit code 134" },
        { "exit 134", "exit 134", GraphicsStartup.NoOpenGlMessage, "exit code 134" },
        { "echo 'HollowHouse could not open its window: no display.' >&2; exit 1", null, "HollowHouse could not open its window: no display.", null },
        { "exit 0", "echo 'graphics: ok'", null, "exit code 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_silent_death_is_checked_once_more_and_a_sentence_is_believed_at_once(
        string first, string? again, string? expectedError, string? expectedFirstAttempt)
    {
        int madeAgain = 0;
        using var check = new GraphicsProbe.Running(Shell(first), null, () =>
        {
            madeAgain++;
            Assert.NotNull(again); // a copy that said what went wrong is not asked again
            return Shell(again!);
        });

        bool ok = check.Wait(out var error);

        Assert.Equal(expectedError == null, ok);
        Assert.Equal(expectedError, error);
        Assert.Equal(expectedFirstAttempt, check.FirstAttempt);
        Assert.Equal(again == null ? 0 : 1, madeAgain);
    }
}
