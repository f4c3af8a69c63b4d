/*
 * Checks the process start settings built for opening an address, without starting any process.
 */
using HollowHouse.Desktop.App;

namespace HollowHouse.Desktop.Tests.App;

public class DesktopUrlLauncherTests
{
    [Fact]
    public void The_desktop_launcher_passes_the_address_as_one_argument_without_a_shell()
    {
        // The address holds shell syntax that must arrive unchanged, as the last entry of
        // ArgumentList, with Arguments left empty.
        const string url = "https://example.com/$(id);ls&x=`y`";
        var psi = DesktopUrlLauncher.StartInfo(url);
        Assert.False(psi.UseShellExecute);
        Assert.Equal(url, psi.ArgumentList[^1]);
        Assert.Equal("", psi.Arguments);
        var file = psi.FileName;
        Assert.True(file is "xdg-open" or "open" or "explorer.exe", file);
        Assert.DoesNotContain(file, new[] { "sh", "bash", "cmd", "cmd.exe", "/bin/sh" });
    }
}
