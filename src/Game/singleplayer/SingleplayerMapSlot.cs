using Platform;

namespace Game;

/// <summary>
/// A map tile of the setup menu. Each time it is shown it reads the map list of the current enemy
/// type and mode and shows a padlock unless its map is in it; a click on an open tile makes it the
/// chosen map. The preselected tile picks itself when shown, but only when it is open: a locked map
/// is never chosen (the first open tile is taken instead).
/// </summary>
public class SingleplayerMapSlot : Behaviour, IPointerClickHandler
{
    public bool setSelectedOnStart;
    public string mapName = "";
    public GameObject? lockIcon;
    public GameObject? tickIcon;
    public SingleplayerMapSlot[] mapSlots = [];
    public bool isLocked;
    public List<string>? unlockedMaps;

    protected override void OnCreated() => mapSlots = FindObjectsOfType<SingleplayerMapSlot>().ToArray();

    protected override void OnEnabled()
    {
        var key = MapTileRules.ListKey();
        // a list that names no map (";;;") would lock every tile: it is seeded as an absent one
        if (!OfflineProgress.ListNamesAny(key) && setSelectedOnStart) m_PrefsHandler.SetString(key, mapName + ";");
        unlockedMaps = MapTileRules.ReadList();
        isLocked = !IsOpen(mapName);
        if (lockIcon != null) lockIcon.SetActive(isLocked);
        if (!setSelectedOnStart) return;
        if (!isLocked) { Take(false); return; }
        foreach (var slot in mapSlots)
            if (slot != null && slot != this && IsOpen(slot.mapName)) { slot.Take(false); return; }
    }

    private bool IsOpen(string map) => !string.IsNullOrEmpty(map) && unlockedMaps!.Contains(map);

    public void OnPointerClick(PointerEventData eventData) => Take(isLocked);

    private bool Take(bool locked) =>
        MapTileRules.Click(locked, tickIcon, mapSlots.Where(s => s != null && s != this).Select(s => s.tickIcon), () =>
        {
            var menu = SingleplayerCreateMenu.Instance;
            if (menu != null) menu.selectedMap = mapName;
        });
}
