using System.Collections;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// Leaving an offline map for a menu scene: the loading notice (it stays until the connection object
/// closes it after the load), the player out of a vehicle, one second of real time, then the menu.
/// The win screen and the Tab menu differ only in where they go and whether they free the cursor.
/// </summary>
internal static class OfflineLeave
{
    public static IEnumerator Routine(string menuScene, bool freeCursor)
    {
        if (Feedback.instance != null)
        {
            Feedback.ShowPopup("Loading...", 10);
            if (Feedback.instance.m_loadingObject != null) Feedback.instance.m_loadingObject.SetActive(true);
        }
        SinglePlayerGameManager.ExitVehicle();
        yield return Wait.RealSeconds(1f);

        if (Net.InRoom) Net.LeaveRoom();
        Scenes.Load(SinglePlayerGameManager.Instance != null ? menuScene : ConnectMenu.LobbyScene);
        Clock.TimeScale = 1f;
        if (freeCursor && GameResources.instance != null) GameResources.instance.CursorLocked = false;
    }
}
