using Intercity.Engine;

namespace Intercity.Game;

/// <summary>
/// The advert layer the game logic calls. The desktop build shows no adverts: every call only
/// writes a log line, so a drive reads the same with or without an advert service.
/// </summary>
public static class Adverts
{
    public static void ResetOverlay() => Log.Info("Adverts: overlay reset");

    public static void ShowBanner(bool top) => Log.Info(top ? "Adverts: banner at the top" : "Adverts: banner at the bottom");

    public static void ShowInterstitial() => Log.Info("Adverts: full-screen advert");
}
