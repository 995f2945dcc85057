using System.Numerics;
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// Keeps one plate for every other player whose object is in the scene and shows it while that object is
/// in the camera's view, by default only for team mates.
/// </summary>
public class NameplatesHandler : Behaviour
{
    public static NameplatesHandler? instance
    {
        get => WorldStatics.Get<NameplatesHandler>(typeof(NameplatesHandler));
        set => WorldStatics.Set(typeof(NameplatesHandler), value);
    }

    public Template? NameplatePrefab;
    public List<Nameplate> NamePlates = new();
    public bool OnlyViewTeammates = true;

    protected override void OnCreated() => instance = this;

    private readonly List<PlayerNetworkController> controllersScratch = new();

    protected override void OnLateFrame()
    {
        if (!Net.InRoom) return;
        var controllers = controllersScratch;
        World.Current.FindObjectsOfType(controllers);
        foreach (var c in controllers)
        {
            var owner = c.networkView.OrNull() is { } view ? view.Owner : null;
            if (owner is null) continue;
            var plate = PlateOf(owner, owner.NickName);
            if (plate != null)
            {
                if (plate.controller == null)
                {
                    var found = ControllerOf(controllers, plate.player);
                    plate.controller = found;
                    if (plate.plateUI != null) plate.plateUI.controller = found != null ? found.transform : null;
                }
                continue;
            }
            if (owner.IsLocal || NameplatePrefab is null) continue;
            var ui = Instantiate(NameplatePrefab, Vector3.Zero, Quaternion.Identity, transform);
            ui.transform.SetAsLastSibling();
            var behaviour = ui.GetComponent<NameplateBehaviour>().OrNull() ?? ui.AddComponent(new NameplateBehaviour());
            behaviour.controller = c.transform;
            NamePlates.Add(new Nameplate { player = owner, controller = c, plateUI = behaviour });
        }
        var room = Net.PlayerList;
        for (int i = 0; i < NamePlates.Count; i++)
        {
            var plate = NamePlates[i];
            if (InRoom(room, plate.player)) continue;
            if (plate.plateUI != null) Destroy(plate.plateUI.gameObject);
            NamePlates.RemoveAt(i);
        }
        var myTeam = RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName);
        // the camera's planes once for every plate: showing or hiding a plate moves no camera
        var cam = Camera.main;
        Span<Plane> planes = stackalloc Plane[6];
        if (cam != null) cam.FrustumPlanes(planes);
        foreach (var plate in NamePlates)
        {
            if (plate.controller == null || plate.plateUI == null) continue;
            bool show = cam != null && FloatingImage.InView(plate.ControllerCollider(), planes)
                && (!OnlyViewTeammates || RoomProperties.ReadString(plate.player!.CustomProperties, PlayerProperties.TeamName) == myTeam);
            plate.plateUI.gameObject.SetActive(show);
        }
    }

    // Looked up by plain loops: this runs every frame, and a lambda capturing the player would be garbage each time.
    private Nameplate? PlateOf(Player owner, string nickName)
    {
        foreach (var p in NamePlates) if (ReferenceEquals(p.player, owner) || p.player?.NickName == nickName) return p;
        return null;
    }

    private static PlayerNetworkController? ControllerOf(List<PlayerNetworkController> controllers, Player? player)
    {
        foreach (var o in controllers) if (o.networkView.OrNull() is { } v && v.Owner == player) return o;
        return null;
    }

    private static bool InRoom(Player[] room, Player? player)
    {
        var nickName = player?.NickName;
        foreach (var p in room) if (ReferenceEquals(p, player) || p.NickName == nickName) return true;
        return false;
    }

    /// <summary>Whether the object's collider lies at least partly in the main camera's view.</summary>
    public bool CanBeSeenByCamera(GameObject obj) => FloatingImage.InView(obj);
}
