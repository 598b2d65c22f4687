using Intercity.Engine;

namespace Intercity.Game;

/// <summary>The start-city chooser of the new-game panel: one button per city, the chosen one lit.</summary>
public class Cities : Component
{
    public static readonly string[] Names =
    {
        "Amsterdam", "Barcelona", "Berlin", "Bern", "Bordeaux", "Bruxelles", "Budapest", "Cluj-Napoca",
        "Frankfurt", "Hamburg", "Lyon", "Madrid", "Milano", "Munchen", "Paris", "Praga",
        "Roma", "Venezia", "Warszaw", "Wien", "Copenhagen", "Stockholm", "London",
    };

    public Btn_City[] cities = Array.Empty<Btn_City>();
    public Label? val_city;
    public int curr_city;
    /// <summary>Called after a pick (the panel shows the city's outline and place).</summary>
    public event Action<int>? onCityChanged;

    /// <summary>The city a new game starts in is lit from the start, so the player sees it before choosing.</summary>
    public override void Start()
    {
        foreach (var c in cities)
            if (c.id == curr_city) { c.TurnOn(); break; }
    }

    public void RefreshCities()
    {
        foreach (var c in cities) c.TurnOff();
    }

    public void SetCity(int id)
    {
        curr_city = id;
        if (id >= 0 && id < Names.Length && val_city != null) val_city.text = Names[id].ToUpperInvariant();
        onCityChanged?.Invoke(id);
    }
}

/// <summary>A city's button: lights up when picked, turning every other one off.</summary>
public class Btn_City : Component, IPressHandler
{
    public Cities? cities;
    public int id;
    public GameObject? img_off, img_on;

    void IPressHandler.OnPress(bool isDown)
    {
        if (!isDown) TurnOn();
    }

    public void TurnOn()
    {
        cities?.SetCity(id);
        cities?.RefreshCities();
        ShowOn();
        // The list and the map both have a button per city: the twin lights up too.
        if (cities == null) return;
        foreach (var c in cities.cities)
            if (c != this && c.id == id) c.ShowOn();
    }

    private void ShowOn()
    {
        img_on?.SetActive(true);
        img_off?.SetActive(false);
    }

    public void TurnOff()
    {
        img_off?.SetActive(true);
        img_on?.SetActive(false);
    }
}

/// <summary>On the city map, the name of the city under the pointer (or the pad's focus), beside its dot.</summary>
public class CityMapLabel : Component
{
    public Label? label;
    /// <summary>The map's dots, each on its own button.</summary>
    public Btn_City[] dots = Array.Empty<Btn_City>();
    private static readonly string[] upper = Cities.Names.Select(n => n.ToUpperInvariant()).ToArray();
    private Btn_City? shown;

    public override void Update()
    {
        if (label == null) return;
        var focus = world.UI.hoveredObject;
        Btn_City? dot = null;
        if (focus != null)
            foreach (var d in dots)
                if (d.gameObject == focus) { dot = d; break; }
        if (dot == shown) return;
        shown = dot;
        label.gameObject.SetActive(dot != null);
        if (dot == null || dot.id < 0 || dot.id >= upper.Length) return;
        label.text = upper[dot.id];
        var d0 = dot.GetComponent<Widget>()!;
        var (at, size) = (d0.position, d0.size);
        // Right of the dot, or left of it near the map's right edge.
        float mapWidth = GetComponent<Widget>()?.size.X ?? float.MaxValue;
        float w = label.size.X, x = at.X + size.X + 4;
        bool left = x + w > mapWidth;
        if (left) x = at.X - 4 - w;
        label.SetRect(x, at.Y + size.Y * 0.5f - 12, w, 24);
        label.alignment = left ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
    }
}
