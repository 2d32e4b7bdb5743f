using Whirlwind.Platform.Storage;

namespace Whirlwind.Desktop.Tests;

/// <summary>
/// What the Windows and macOS builds do differently, through the seams that take the system: the tests run here on
/// Linux, and the Windows archive runs under Wine (WindowsBuildTests); the macOS builds are only built.
/// </summary>
public class OtherSystemsTests
{
    [Theory]
    [InlineData(HostSystem.MacOS)]
    [InlineData(HostSystem.Windows)]
    public void Without_an_X_display_to_check_the_window_is_left_to_the_system(HostSystem system)
    {
        // Whatever DISPLAY says (these systems never set it), nothing is checked beforehand.
        Assert.Null(DisplayCheck.ProblemOn(system));
    }

    [Fact]
    public void The_macOS_build_keeps_its_files_in_Application_Support_and_its_pictures_in_Pictures()
    {
        UserFolders mac = UserFolders.For(HostSystem.MacOS, _ => null, f => f == Environment.SpecialFolder.UserProfile ? "/Users/p" : "");
        Assert.Equal("/Users/p/Library/Application Support/Whirlwind", mac.Config);
        Assert.Equal("/Users/p/Pictures/Whirlwind", mac.Pictures);
        Assert.Equal("/Users/p/.config/whirlwind", mac.OldConfig);
    }
}
