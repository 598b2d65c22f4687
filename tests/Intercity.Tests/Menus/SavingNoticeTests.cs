using Intercity.Content.UI;
using Intercity.Engine;
using Intercity.Game;
using Intercity.Tests.Drive;

namespace Intercity.Tests.Menus;

/// <summary>The not-saving notice stays for a while on top of everything: it must cover no button a player needs then.</summary>
public class SavingNoticeTests
{
    private static void AssertCoversNoButton(GameWorld world)
    {
        world.MakeCurrent();
        var notice = world.Find(SavingNotice.ObjectName)!.GetComponent<Widget>()!;
        var buttons = world.AllObjects()
            .Where(o => o.activeInHierarchy && o.GetComponent<Button>() is { } b && b.screenRect.width > 0)
            .Select(o => o.GetComponent<Button>()!)
            .ToList();
        Assert.NotEmpty(buttons);
        Assert.All(buttons, b => Assert.False(b.screenRect.Overlaps(notice.screenRect), b.gameObject.name + " lies under the notice"));
    }

    [Fact]
    public void The_notice_leaves_the_main_menu_and_the_first_drive_panels_free()
    {
        using (var menu = new MenuFixture())
        {
            SavingNotice.Show(menu.Host.World, "The data folder is read-only or full.");
            menu.Host.RunSeconds(0.5f);
            AssertCoversNoButton(menu.Host.World);
        }

        // The first drive: the steering chooser, then the welcome panel.
        using var d = new DriveFixture();
        SavingNotice.Show(d.Host.World, "Another copy of the game is using this profile.");
        d.Run(1.5f);
        AssertCoversNoButton(d.Host.World);
        Assert.True(d.Host.Press("btn_options_buttons"));
        d.Run(1f);
        AssertCoversNoButton(d.Host.World);
    }
}
