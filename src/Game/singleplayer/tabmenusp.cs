#pragma warning disable CS8981 // the menu keeps the name the scenes know it by
using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The in-game menu of an offline match, opened by Tab over the running match (it does not pause
/// it): continue, or leave for the campaign scene. While it shows the cursor is free and the
/// crosshair off.
/// </summary>
public class tabmenusp : Singleton<tabmenusp>
{
    /// <summary>The frame of the last opening and of the last closing: one Tab press does one of them.</summary>
    private long shownFrame = -1, closedFrame = -1;

    protected override void OnCreated()
    {
        _ = Instance;
        gameObject.SetActive(false);
    }

    protected override void OnEnabled() => SetCrosshair(false);
    protected override void OnDisabled() => SetCrosshair(true);

    private static void SetCrosshair(bool on)
    {
        try { WeaponManager.instance!.GetComponent<WeaponCrosshair>()!.enabled = on; }
        catch (Exception) { /* no player or no crosshair yet */ }
    }

    /// <summary>Opens the menu. The press that has just closed it does not open it again.</summary>
    public void Show()
    {
        if (closedFrame == Clock.FrameCount) return;
        if (!gameObject.activeSelf) shownFrame = Clock.FrameCount;
        gameObject.SetActive(true);
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
    }

    public void Continue()
    {
        Clock.TimeScale = 1f;
        var manager = SinglePlayerGameManager.Instance;
        if (manager != null && manager.weaponsAvailableGrid != null) manager.weaponsAvailableGrid.SetActive(true);
        closedFrame = Clock.FrameCount;
        gameObject.SetActive(false);
        if (GameResources.instance != null) GameResources.instance.CursorLocked = true;
    }

    protected override void OnFrame()
    {
        if (GameResources.instance != null) GameResources.instance.CursorLocked = false;
        // the press that opened the menu does not also close it
        if (GameInput.GetKeyDown("Tab") && shownFrame != Clock.FrameCount) Continue();
    }

    /// <summary>Leaves on the match manager's object, so the routine outlives this hidden menu.</summary>
    public void DisConn()
    {
        var manager = SinglePlayerGameManager.Instance;
        if (manager == null) { Log.Debug("no match manager to leave from"); return; }
        manager.StartRoutine(_IngameDisconnect());
    }

    public IEnumerator _IngameDisconnect() => LeaveForCampaign();

    /// <summary>The leave routine of this menu: to "CampaignMenu", with the cursor freed.</summary>
    public static IEnumerator LeaveForCampaign() => OfflineLeave.Routine(ConnectMenu.CampaignScene, freeCursor: true);
}
