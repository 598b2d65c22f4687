using Intercity.Engine;

namespace Intercity.Game;

/// <summary>One row of the job board: where to, how far, what it pays, and its take button.</summary>
public sealed class UIJob : Component
{
    public MainGameplay? main;
    public Route? route;
    public Label? dest_city, distance, reward;
    public Button? take_button;
    /// <summary>The row's look while it shows no job.</summary>
    public float empty_alpha = 0.35f;

    /// <summary>The "no job" text of an empty row.</summary>
    public const string EmptyKey = "NO JOB";

    public void SetValues(Route r, string d_city, string dst, string rw)
    {
        route = r;
        if (dest_city != null) dest_city.text = d_city;
        if (distance != null) distance.text = dst + " KM";
        if (reward != null) reward.text = rw + " €";
        SetPressable(true);
    }

    /// <summary>A slot without a job: dimmed, and its button does nothing.</summary>
    public void SetEmpty()
    {
        route = null;
        if (dest_city != null) dest_city.text = Localization.Get(EmptyKey);
        if (distance != null) distance.text = "";
        if (reward != null) reward.text = "";
        SetPressable(false);
    }

    private void SetPressable(bool on)
    {
        if (take_button != null) take_button.interactable = on;
        var w = GetComponent<Widget>();
        if (w != null) w.alpha = on ? 1f : empty_alpha;
    }

    /// <summary>Takes this row's job; an empty or hidden row does nothing.</summary>
    public void TakeJob()
    {
        if (!MainGameplay.jobspanel_on || route == null || route.gameObject.IsDestroyed || !gameObject.activeInHierarchy) return;
        main?.TakeJob(route);
    }
}
