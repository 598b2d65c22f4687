using Intercity.Content;
using Intercity.Content.Scenes;
using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Tests.Menus;

/// <summary>The game from its main menu on a profile of its own, pressed as a player presses it.</summary>
public sealed class MenuFixture : IDisposable
{
    public MemoryPreferenceStore Store { get; }
    public HeadlessHost Host { get; } = new(1f / 60f);
    public MainMenu Menu { get; }

    /// <param name="profile">Entries stored before the menu opens.</param>
    public MenuFixture(Action? profile = null, string scene = MenuScenes.MainMenuName, MemoryPreferenceStore? store = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        ContentRegistry.EnsureRegistered();
        Host.World.Prefs = Store;
        Host.World.MakeCurrent();
        profile?.Invoke();
        Host.Boot(scene);
        Host.RunSeconds(0.6f); // the first panel has slid in
        Menu = Host.World.FindObjectOfType<MainMenu>()!;
    }

    public List<string> Visible()
    {
        Host.World.MakeCurrent();
        var names = new List<string>();
        Host.World.UI.VisibleNames(names);
        return names;
    }

    /// <summary>Presses a button and lets its panel slide in.</summary>
    public void Press(string name)
    {
        Assert.True(Host.Press(name), name + " is not showing; showing: " + string.Join(", ", Visible()));
        Host.RunSeconds(0.6f);
    }

    public string? FirstScene => Host.World.LoadedScenes.Count > 0 ? Host.World.LoadedScenes[0].name : null;

    public string Text(string labelName)
    {
        Host.World.MakeCurrent();
        var l = Host.World.Find(labelName)?.GetComponent<Label>();
        return l?.displayText ?? throw new InvalidOperationException("no label " + labelName);
    }

    public void Dispose() => Host.Dispose();
}
