using System.Numerics;
using Intercity.Engine;

namespace Intercity.Content.Scenes;

/// <summary>
/// The garage set the pause menu shows the bus in: a lit hall far above the world, loaded
/// beside the drive. The drive's garage camera looks into it at <see cref="GameplayScene.GaragePosition"/>.
/// </summary>
public static class GameplayShowroom
{
    public const string Name = "Showroom";

    public static void Register() => SceneRegistry.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var hall = new GameObject("Showroom");
        hall.transform.position = GameplayScene.GaragePosition;
        var mb = new MeshBuilder();
        var floor = new Color(0.32f, 0.33f, 0.35f);
        var wall = new Color(0.55f, 0.5f, 0.46f);
        var stripe = new Color(0.95f, 0.64f, 0.06f);
        mb.AddBox(new Vector3(0f, -0.1f, 0f), new Vector3(40f, 0.2f, 40f), floor);
        mb.AddBox(new Vector3(0f, 6f, 20f), new Vector3(40f, 12f, 0.4f), wall);
        mb.AddBox(new Vector3(20f, 6f, 0f), new Vector3(0.4f, 12f, 40f), wall);
        mb.AddBox(new Vector3(-20f, 6f, 0f), new Vector3(0.4f, 12f, 40f), wall);
        // The turntable the bus stands on, inside a painted ring.
        mb.AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.05f, 0f), 8.3f, 48, stripe);
        mb.AddCylinder(new Vector3(0f, 0f, 0f), new Vector3(0f, 0.08f, 0f), 8f, 48, new Color(0.2f, 0.21f, 0.23f));
        hall.AddComponent<MeshRenderer>(r =>
        {
            r.mesh = mb.ToMesh("showroom_hall");
            r.material = new Material("showroom", Color.white) { smoothness = 0.3f };
            r.isStatic = true;
        });
    }
}
