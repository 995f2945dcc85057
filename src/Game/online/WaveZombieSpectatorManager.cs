using Platform;
using Platform.Networking;

namespace Game;

/// <summary>Keeps the objects of the living networked enemies, on every peer.</summary>
public class WaveZombieSpectatorManager : Behaviour
{
    public GameObject? HUD;
    public GameObject? curCam;
    public int curPlayer;
    public List<GameObject> players = new();

    public static WaveZombieSpectatorManager? instance
    {
        get => WorldStatics.Get<WaveZombieSpectatorManager>(typeof(WaveZombieSpectatorManager));
        set => WorldStatics.Set(typeof(WaveZombieSpectatorManager), value);
    }

    protected override void OnCreated() => instance = this;

    /// <summary>
    /// An enemy was made by the master. A kept call for an enemy long gone (a late joiner replays them all)
    /// finds no view and adds nothing.
    /// </summary>
    public void ZombieSpawned(int id)
    {
        try
        {
            var view = Net.GetView(id);
            if (view == null || view.gameObject == null) return;
            var enemy = view.gameObject;
            if (!players.Contains(enemy)) players.Add(enemy);
        }
        catch (Exception e)
        {
            Log.Debug($"ZombieSpawned({id}): {e.Message}");
        }
    }

    public void ZombieDied(GameObject g) => players.Remove(g);

    /// <summary>Enemies whose master left the room are gone with it.</summary>
    protected override void OnFrame() => players.RemoveAll(p => p == null);
}
