using Intercity.Engine;
using Intercity.Game;

namespace Intercity.Content.Scenes;

/// <summary>
/// The small loading scene between the menu and the drive: a progress bar while the next scene
/// builds in the background — the drive when the profile asks for it, else the main menu.
/// </summary>
public static class LoadGameplayScene
{
    public const string Name = "LoadGameplay";

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var root = new GameObject("LoadingUI");
        root.AddComponent<Widget>(w => w.Stretch());
        // Past the reference area on every side, so a window of any shape is one plain colour.
        new GameObject("loading_background", root.transform).AddComponent<Sprite>(s =>
        {
            MenuKit.Cover(s);
            s.color = new Color(0.08f, 0.09f, 0.11f);
        });
        var title = new GameObject("loading_title", root.transform).AddComponent<Label>(l =>
        {
            l.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -24), new System.Numerics.Vector2(600, 60));
            l.key = "LOADING";
            l.fontSize = FontScale.Title;
            l.alignment = TextAnchor.MiddleCenter;
        });
        var bar = new GameObject("progress_bar", root.transform).AddComponent<ProgressBar>(b =>
        {
            b.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(600, 18));
            b.value = 0f;
        });
        var destination = new GameObject("loading_destination", root.transform).AddComponent<Label>(l =>
        {
            l.Place(new System.Numerics.Vector2(0.5f, 0.5f), new System.Numerics.Vector2(0.5f, 0f), new System.Numerics.Vector2(0, 34), new System.Numerics.Vector2(900, 40));
            l.fontSize = FontScale.Large;
            l.color = UIStyle.Accent;
            l.alignment = TextAnchor.MiddleCenter;
        });
        var tip = new GameObject("loading_tip", root.transform).AddComponent<Label>(l =>
        {
            l.Place(new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0.5f, 1f), new System.Numerics.Vector2(0, -40), new System.Numerics.Vector2(1000, 56));
            l.key = "about_keys";
            l.fontSize = FontScale.Body;
            l.color = new Color(0.62f, 0.66f, 0.72f);
            l.alignment = TextAnchor.MiddleCenter;
            l.wrap = true;
        });
        new GameObject("Loader", root.transform).AddComponent<LoadingScreen>(l =>
        {
            l.progress_bar = bar;
            l.title = title;
            l.destination = destination;
            l.tip = tip.gameObject;
        });
    }
}
