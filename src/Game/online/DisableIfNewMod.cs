using Platform;

namespace Game;

/// <summary>Off in the newer modes "GunGame" and "FindObject".</summary>
public class DisableIfNewMod : Behaviour
{
    protected override void OnStarted()
    {
        var match = RoomMultiplayerMenu.instance.OrThrow("no match manager in the scene");
        if (match.gameMode is GameModes.GunGame or GameModes.FindObject) gameObject.SetActive(false);
    }
}
