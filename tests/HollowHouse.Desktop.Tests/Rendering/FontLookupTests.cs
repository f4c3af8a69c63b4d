/*
 * Runs FontLookup.Match against small shell scripts written into a temporary folder in place of
 * the real helper program. A test builds a script with Helper, hands its path to Match and checks
 * the returned path or null; Dispose then removes the folder with all scripts and files in it. The
 * tests that run scripts return early anywhere but on Linux.
 */
using HollowHouse.Desktop.Rendering;

namespace HollowHouse.Desktop.Tests.Rendering;

/// <summary>The font lookup with stand-ins for fc-match: good, stuck, silent and missing helpers.</summary>
public sealed class FontLookupTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("hh-fonts-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    private string Helper(string body)
    {
        var path = Path.Combine(_dir, $"fc-{Guid.NewGuid():N}");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // The script is started as a program, so it needs the execute bit as well as its first
        // line.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    [Fact]
    public void The_file_the_helper_names_is_used_when_it_is_a_font()
    {
        if (!OperatingSystem.IsLinux()) return;
        var font = Path.Combine(_dir, "Some Sans.ttf");
        // An empty file is enough: Match accepts it although it holds no font data.
        File.WriteAllText(font, "");
        Assert.Equal(font, FontLookup.Match("sans-serif", Helper($"printf '%s' '{font}'")));
        Assert.Null(FontLookup.Match("sans-serif", Helper($"printf '%s' '{Path.Combine(_dir, "none.ttf")}'")));
        Assert.Null(FontLookup.Match("sans-serif", Helper("printf '%s' /etc/hostname")));
    }

    /// <summary>Helpers that never finish: silent, or talking and then stuck (reading the output first waited forever on those).</summary>
    [Theory]
    [InlineData("exec sleep 600")]
    [InlineData("printf '%s' /usr/share/fonts/x.ttf; exec sleep 600")]
    [InlineData("sleep 600 & wait")]
    public void A_stuck_helper_is_given_up_on_and_killed(string body)
    {
        if (!OperatingSystem.IsLinux()) return;
        var pidFile = Path.Combine(_dir, "pid");
        // $$ is the shell's own process id and exec keeps it, so the file names the process that
        // sleeps or, in the third case, the shell that waits.
        var helper = Helper($"echo $$ > '{pidFile}'\n{body}");

        Assert.Null(FontLookup.Match("sans-serif", helper, TimeSpan.FromMilliseconds(300)));

        var pid = int.Parse(File.ReadAllText(pidFile).Trim(), System.Globalization.CultureInfo.InvariantCulture);
        // The third field of stat is the state letter; the process name before it has no space
        // here, so splitting at spaces finds it.
        var stat = $"/proc/{pid}/stat";
        // gone, or a zombie waiting to be reaped: either way no longer running
        Assert.True(!File.Exists(stat) || File.ReadAllText(stat).Split(' ')[2] == "Z", $"the helper {pid} still runs");
    }

    [Fact]
    public void No_helper_on_the_machine_means_no_answer()
    {
        Assert.Null(FontLookup.Match("sans-serif", Path.Combine(_dir, "no-such-program")));
    }
}
