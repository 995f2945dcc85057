using System.Numerics;
using Platform;

namespace Game;

/// <summary>A marker pinned over a world object on the HUD; it goes when its anchor does.</summary>
public class FloatingImage : Behaviour
{
    public GameObject? anchorGo;
    public Vector3 offset;
    public bool DontShowWhenBlocked;

    protected override void OnStarted()
    {
        var canvas = FindObjectOfType<Canvas>();
        if (canvas != null) transform.SetParent(canvas.transform);
    }

    protected override void OnLateFrame()
    {
        if (anchorGo == null)
        {
            Destroy(gameObject);
            return;
        }
        var cam = Camera.main;
        if (!CanBeSeenByCamera(anchorGo))
        {
            Show(false, cam);
            return;
        }
        if (!DontShowWhenBlocked)
        {
            Show(true, cam);
            return;
        }
        // shown only while nothing but the local player stands between the marker and the player's eye
        var player = RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull();
        var height = player != null && player.GetComponent<CharacterController>().OrNull() is { } cc ? cc.height : 0;
        var from = anchorGo.transform.position + offset;
        var to = player != null ? player.transform.position + new Vector3(0, height - 0.2f, 0) : from;
        bool seen = to != from && Physics.Raycast(from, Vector3.Normalize(to - from), out var hit)
            && hit.collider.transform.root.gameObject.tag == "Player";
        Show(seen, cam);
    }

    private void Show(bool on, Camera? cam)
    {
        var group = GetComponent<CanvasGroup>().OrNull() ?? gameObject.AddComponent(new CanvasGroup());
        group.alpha = on ? 255 : 0;
        if (on && cam != null && anchorGo != null)
        {
            var p = cam.WorldToScreenPoint(anchorGo.transform.position + offset);
            transform.position = new Vector3(p.X, p.Y, 0);
        }
        // by index, not over a copy: switching an image on or off leaves the children as they are, and this runs every frame
        var children = transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetActive(on);
    }

    public bool CanBeSeenByCamera(GameObject obj) => InView(obj);

    /// <summary>Whether the object's collider lies at least partly in the main camera's view.</summary>
    public static bool InView(GameObject obj)
    {
        var cam = Camera.main;
        if (cam == null || obj.GetComponent<Collider>() == null) return false;
        Span<Plane> planes = stackalloc Plane[6];
        cam.FrustumPlanes(planes);
        return InView(obj, planes);
    }

    /// <summary>The same test against the main camera's planes taken once for many objects.</summary>
    public static bool InView(GameObject obj, ReadOnlySpan<Plane> planes) => InView(obj.GetComponent<Collider>(), planes);

    /// <summary>The same test for a collider already found.</summary>
    public static bool InView(Collider? collider, ReadOnlySpan<Plane> planes) => collider != null && Frustum.TestPlanesAABB(planes, collider.bounds);
}
