/*
 * Checks the language tables from two sides: what a popup or a menu label shows on a headless
 * host, and what Localization returns when called directly. The source text itself is the lookup
 * key, so a message with no entry comes back as it was passed in. Money amounts go through
 * Localization.Money, and the last test compares that grouping with the amounts typed by hand into
 * the translated texts, then with the career line and the drive.
 */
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
        // The registry must be filled before the popup looks its message up, and the language must
        // be set on this host's UI before PopupText is called.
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

    /// <summary>
    /// int.MinValue is there because it has no positive int counterpart: code that negates the
    /// amount before grouping its digits would overflow on it.
    /// </summary>
    [Theory]
    [InlineData("English", 10000, "10,000 €")]
    [InlineData("Italian", 10000, "10.000 €")]
    [InlineData("German", 1234567, "1.234.567 €")]
    [InlineData("French", 2500, "2\u00A0500 €")]
    [InlineData("Spanish", -4000, "-4.000 €")]
    [InlineData("English", 999, "999 €")]
    [InlineData("English", 0, "0 €")]
    [InlineData("Italian", int.MinValue, "-2.147.483.648 €")]
    public void Money_is_grouped_as_the_players_language_groups_digits(string language, int euros, string shown)
        => Assert.Equal(shown, Localization.Money(euros, language));

    /// <summary>The tables write amounts in their texts; the code must group them the same way on every screen.</summary>
    [Fact]
    public void The_menu_the_tables_and_the_drive_write_money_alike_in_every_language()
    {
        ContentRegistry.EnsureRegistered();
        foreach (var lang in Intercity.Content.Languages.Texts.Languages)
        {
            // The formatted amount must occur inside the translated sentence, so a table text
            // typed with another separator fails for that language.
            Assert.Contains(Localization.Money(10000, lang), Localization.Get("newgame_hint", lang));
            Assert.Contains(Localization.Money(2500, lang), Localization.Get("The tank is empty. An emergency refuel costs 2,500 €.", lang));
        }
        using var m = new MenuFixture(() =>
        {
            Level.SetSavedOnce(1);
            Level.SetMoney(10000);
            Level.SetMap("16");
        });
        m.Press("btn_settings");
        m.Press("btn_lang_ita");
        m.Press("btn_back");
        Assert.Equal("10.000 € · LIVELLO 1 · ROMA", m.Text("career_summary"));
        Assert.Equal("12.500 €", MainGameplay.FormatMoney(12500));
    }
}
