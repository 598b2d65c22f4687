using Intercity.Engine;

namespace Intercity.Content.UI;

/// <summary>
/// The one notice a player gets when the career cannot be saved (a read-only or full data folder,
/// or another copy of the game on the same profile): a panel below the middle of the screen that
/// stays through the scene changes for a while, then goes.
/// </summary>
public sealed class SavingNotice : Component
{
    public const string ObjectName = "notice_not_saving";
    public const string Title = "PROGRESS WILL NOT BE SAVED";
    public float seconds = 12f;
    private const float Width = 520f;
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
            // Right of the main menu's buttons, below the drive's centred panels and above its
            // dashboard and pedals.
            var panel = root.AddComponent<Panel>(p =>
            {
                p.SetRect(480f, 420f, Width, 84f);
                p.depth = 900;
            });
            UiKit.Text("notice_title", panel.transform, 16f, 8f, Width - 32f, 32f, Title, FontScale.Body, UIStyle.Accent, TextAnchor.MiddleCenter);
            UiKit.Text("notice_reason", panel.transform, 16f, 42f, Width - 32f, 32f, reason, FontScale.Small, UiKit.Body, TextAnchor.MiddleCenter);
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
