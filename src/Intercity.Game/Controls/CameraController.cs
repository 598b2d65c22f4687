using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The gameplay camera rig: which view is on (0 exterior, 1 interior, 2 top) and the station
/// viewpoints it parks at. The views themselves drive the camera from their own components.
/// </summary>
public class CameraController : Component
{
    public Camera? cam;
    public MainGameplay? main;
    public int curr_cam;
    public int last_used_cam;
    public VehicleCameras? veh_cameras;
    public CamTouchExt? cam_exterior;
    /// <summary>Parked at a station viewpoint.</summary>
    public bool atStation;

    /// <summary>Parks the camera at a station viewpoint, or returns to the remembered view.</summary>
    public void BusStopCam(bool on, Transform? point)
    {
        if (on)
        {
            last_used_cam = curr_cam;
            curr_cam = 0;
            if (cam_exterior != null) cam_exterior.enabled = false;
            if (point != null) transform.SetPositionAndRotation(point.position, point.rotation);
            atStation = true;
        }
        else
        {
            curr_cam = last_used_cam;
            if (cam_exterior != null) cam_exterior.enabled = curr_cam == 0;
            atStation = false;
        }
    }

    /// <summary>Only in the exterior view: a longer orbit for a coupled trailer.</summary>
    public void ZoomTrailer(bool zoomout)
    {
        if (curr_cam == 0 && cam_exterior != null) cam_exterior.distance = zoomout ? 19f : 10f;
    }
}

/// <summary>The exterior orbit view's settings the bus touches: orbit distance and crash shake.</summary>
public class CamTouchExt : Component
{
    public Transform? target;
    public float distance = 10f;
    /// <summary>Remaining shake time in seconds.</summary>
    public float shake;
    public float shakeAmount = 0.2f;
    public float decreaseFactor = 1f;
}
