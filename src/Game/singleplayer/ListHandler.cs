using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// A number picker of the campaign's options panel: it writes through the setup twin, which reads
/// all the panel's numbers into the connection object, and in the campaign scene it remembers its
/// position (and keeps a copy of the value) under the key of its place in the panel.
/// </summary>
public class ListHandler : Behaviour
{
    public Text? text;
    public int[] numbers = [];
    public int index;

    protected override void OnCreated() => SetUp();

    /// <summary>
    /// Runs the rest of the set-up at the end of the frame on the persistent registry, so that it still
    /// runs when the twin hides the panel right after this.
    /// </summary>
    public void SetUp()
    {
        var host = GameResources.instance;
        if (host != null) host.StartRoutine(PostAwake());
        else Log.Warning("no registry to finish the picker's set-up on");
    }

    private static bool InCampaign => Scenes.ActiveName == ConnectMenu.CampaignScene;

    /// <summary>The key of the picker's place in the panel: the parent of one of the twin's number texts; null elsewhere.</summary>
    private string? Key()
    {
        var twin = SingleplayerCreateMenuSP.Instance;
        if (twin == null || this == null) return null;
        if (IsParentOf(twin.objectsToFindText)) return PrefKeys.CampaignObjects;
        if (IsParentOf(twin.matchTimeText)) return PrefKeys.CampaignTime;
        if (IsParentOf(twin.zombiesToKillText)) return PrefKeys.CampaignZTK;
        return null;
    }

    private bool IsParentOf(GameObject? o) => o != null && o.transform.parent == transform;

    public IEnumerator PostAwake()
    {
        yield return Wait.EndOfFrame;
        if (this == null) yield break;
        if (numbers.Length == 0) SetText("");
        else if (InCampaign)
        {
            var key = Key();
            if (key is not null)
            {
                index = m_PrefsHandler.HasKey(key) ? PickerList.Clamp(m_PrefsHandler.GetInt(key, m_PrefsHandler.NoDefault), numbers) : 0;
                SetText(PickerList.Shown(numbers, index));
                m_PrefsHandler.SetInt(key + "I", numbers[index]);
            }
        }
        else
        {
            index = 0;
            SetText(PickerList.Shown(numbers, 0));
        }
        var twin = SingleplayerCreateMenuSP.Instance;
        if (twin != null) twin.SetMatchValues();
    }

    public void Next() { if (PickerList.Step(ref index, numbers, +1)) Stepped(); }

    public void Previous() { if (PickerList.Step(ref index, numbers, -1)) Stepped(); }

    private void Stepped()
    {
        SetText(PickerList.Shown(numbers, index));
        var twin = SingleplayerCreateMenuSP.Instance;
        if (twin != null) twin.SetMatchValues();
        if (!InCampaign || Key() is not { } key) return;
        m_PrefsHandler.SetInt(key, index);
        m_PrefsHandler.SetInt(key + "I", numbers[index]);
    }

    private void SetText(string value) { if (text != null) text.text = value; }
}
