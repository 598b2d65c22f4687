using Intercity.Content;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Menus;

/// <summary>The game's own messages in the player's language.</summary>
public class LanguageTests
{
    [Theory]
    [InlineData("English", "HARD BRAKE!", "HARD BRAKE!")]
    [InlineData("Italian", "HARD BRAKE!", "FRENATA BRUSCA!")]
    [InlineData("Spanish", "RED LIGHT CROSSING!\n-50€", "¡SEMÁFORO EN ROJO!\n-50 €")]
    [InlineData("German", "a message nobody translated", "a message nobody translated")]
    public void The_popup_line_speaks_the_players_language(string language, string message, string shown)
    {
        ContentRegistry.EnsureRegistered();
        using var host = new HeadlessHost();
        host.World.UI.language = language;
        var root = new GameObject("hud");
        root.AddComponent<Widget>(w => w.Stretch());
        var label = new GameObject("txt_popup", root.transform).AddComponent<Label>(l => l.SetRect(0, 0, 600, 80));
        var popup = root.AddComponent<Popup>(p => p.txt_popup = label);
        popup.PopupText(message, 0);
        host.RunSeconds(3.5f);
        Assert.Equal(shown, popup.ShowingText);
    }
}
