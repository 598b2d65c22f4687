using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The garage copy of the driven bus, shown while paused. PLACEHOLDER SEAM: the dealership and
/// customisation work adds its tuning; the drive spawns it and links it.
/// </summary>
public class ShowroomVehicle : Component
{
    public MainGameplay? main;
}
