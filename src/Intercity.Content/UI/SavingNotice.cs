using Intercity.Engine;

namespace Intercity.Content.UI;

/// <summary>
/// The one notice a player gets when the career cannot be saved (a read-only or full data folder,
/// or another copy of the game on the same profile): a panel at the bottom of the screen that
/// stays through the scene changes for a while, then goes.
/// </summary>
public sealed class SavingNotice : Component
{
    public const string ObjectName = "notice_not_saving";
    public const string Title = "PROGRESS WILL NOT BE SAVED";
    public float seconds = 12f;
    private float shown;

    /// <summary>Shows the notice once in this world; later calls change nothing.</summary>
    public static void Show(GameWorld world, string reason)
    {
        if (world.Find(ObjectName) != null) return;
        var previous = GameWorld.HasCurrent ? GameWorld.Current : null;
        world.MakeCurrent();
        try
        {
            var root = new GameObject(ObjectName);
            GameObject.DontDestroyOnLoad(root);
            // Below the middle of the screen: clear of the top buttons, the popup line, the centred panels and the dashboard.
            var panel = root.AddComponent<Panel>(p =>
            {
                p.SetRect((UISystem.ReferenceWidth - 720f) / 2f, 420f, 720f, 84f);
                p.depth = 900;
            });
            UiKit.Text("notice_title", panel.transform, 16f, 8f, 688f, 32f, Title, FontScale.Body, UIStyle.Accent, TextAnchor.MiddleCenter);
            UiKit.Text("notice_reason", panel.transform, 16f, 42f, 688f, 32f, reason, FontScale.Small, UiKit.Body, TextAnchor.MiddleCenter);
            root.AddComponent<SavingNotice>();
        }
        finally { previous?.MakeCurrent(); }
    }

    public override void Update()
    {
        shown += Time.unscaledDeltaTime;
        if (shown >= seconds) GameObject.Destroy(gameObject);
    }
}
