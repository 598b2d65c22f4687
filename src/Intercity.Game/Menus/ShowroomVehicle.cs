using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The garage copy of a coach that the menus show and dress, with the specifications the
/// dealership lists for it.
/// </summary>
public class ShowroomVehicle : Component
{
    public MainGameplay? main;
    public int vehid;
    public GameObject? tuning_buttons;
    public Material? main_material;
    public TextMesh? numberplate_text, text_lateral_L, text_lateral_R;
    public Transform[] wheel_pivots_f = Array.Empty<Transform>();
    public Transform[] wheel_pivots_r = Array.Empty<Transform>();
    public GameObject?[] wheels_f = Array.Empty<GameObject?>();
    public GameObject?[] wheels_r = Array.Empty<GameObject?>();

    public int truck_price = 85000;
    public int truck_hp = 500;
    public int truck_torque = 2500;
    public int truck_weight = 5000;
    public string truck_chassis = "4x2";
    public int truck_fueltank = 1200;
}
