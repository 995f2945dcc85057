using Platform;

namespace Game;

/// <summary>A map tile of the setup twin: its lock is read once, when it is created, and it never seeds the list.</summary>
public class SingleplayerMapSlotSP : Behaviour, IPointerClickHandler
{
    public bool setSelectedOnStart;
    public string mapName = "";
    public GameObject? lockIcon;
    public GameObject? tickIcon;
    public SingleplayerMapSlotSP[] mapSlots = [];
    public bool isLocked;
    public List<string>? unlockedMaps;

    protected override void OnCreated()
    {
        mapSlots = FindObjectsOfType<SingleplayerMapSlotSP>().ToArray();
        unlockedMaps = MapTileRules.ReadList();
        isLocked = string.IsNullOrEmpty(mapName) || !unlockedMaps.Contains(mapName);
        if (lockIcon != null) lockIcon.SetActive(isLocked);
        if (setSelectedOnStart && !isLocked) OnPointerClick(null!);
    }

    public void OnPointerClick(PointerEventData eventData) =>
        MapTileRules.Click(isLocked, tickIcon, mapSlots.Where(s => s != null && s != this).Select(s => s.tickIcon), () =>
        {
            var twin = SingleplayerCreateMenuSP.Instance;
            if (twin != null) twin.selectedMap = mapName;
        });
}
