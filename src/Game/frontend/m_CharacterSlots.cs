using System.Collections;
using Platform;

namespace Game;

/// <summary>
/// The lobby's character screen: one row per character template under "Characters/Team1" and
/// "Characters/Team2", each showing whether it is the team's equipped character. Every character is
/// free: choosing one marks it owned and equips it. The choices are stored as "Player1" and "Player2",
/// which the online match reads when it spawns the local player; the default characters are always owned.
/// </summary>
public class m_CharacterSlots : Behaviour
{
    public const string Team1Folder = "Characters/Team1", Team2Folder = "Characters/Team2";
    /// <summary>A template of this name is an example for designers and is never listed.</summary>
    public const string ExampleName = "Example";

    public GameObject? team1_content;
    public GameObject? team2_content;
    public Template? team_prefab;
    public GameObject? loadingPan;
    public string playerTeam1 = PrefKeys.Player1;
    public string playerTeam2 = PrefKeys.Player2;

    /// <summary>A listed character: its name (the template's) and its row icon.</summary>
    public sealed record Character(string name, Sprite? Icon);

    private sealed record Team(string ChoiceKey, Func<string, string> OwnedKey, string DefaultChoice);

    private static string Team1Owned(string character) => PrefKeys.Char1Owned(character);
    private static string Team2Owned(string character) => PrefKeys.Char2Owned(character);

    private Routine? build;

    protected override void OnEnabled() => refresh();

    /// <summary>Starts a new build of both lists; one still running stops, so no row is added twice.</summary>
    public void refresh()
    {
        StopRoutine(build);
        build = StartRoutine(refreshCor());
    }

    public IEnumerator refreshCor()
    {
        yield return Wait.NextFrame;
        if (loadingPan != null) loadingPan.SetActive(true);
        Clear(team1_content);
        Clear(team2_content);

        var team1 = new List<Character>();
        foreach (var template in Assets.LoadAll<Template>(Team1Folder))
        {
            if (Read(template) is { } c) team1.Add(c);
            yield return Wait.NextFrame;
        }
        var team2 = new List<Character>();
        foreach (var template in Assets.LoadAll<Template>(Team2Folder))
        {
            if (Read(template) is { } c) team2.Add(c);
            yield return Wait.NextFrame;
        }

        var first = new Team(PrefKeys.Player1, Team1Owned, PrefKeys.Player1);
        foreach (var c in team1)
            foreach (var step in AddRow(c, first, team1_content)) yield return step;
        var second = new Team(PrefKeys.Player2, Team2Owned, PrefKeys.Player2);
        foreach (var c in team2)
            foreach (var step in AddRow(c, second, team2_content)) yield return step;

        if (loadingPan != null) loadingPan.SetActive(false);
    }

    private Character? Read(Template template) => world.Inspect(template, root =>
    {
        var data = root.GetComponentInChildren<m_CharacterData>(includeInactive: true);
        return data == null || data!.gameObject.Name == ExampleName ? null : new Character(data.gameObject.Name, data.Icon);
    });

    private static void Clear(GameObject? content)
    {
        if (content == null) return;
        foreach (var child in content.transform.Children.ToArray()) Destroy(child.gameObject);
    }

    private IEnumerable<object> AddRow(Character character, Team team, GameObject? content)
    {
        var row = Instantiate(team_prefab!, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, content != null ? content.transform : null);
        var button = row.GetComponentInChildren<Button>(includeInactive: true);
        var label = row.GetComponentInChildren<Text>(includeInactive: true);
        var icon = row.transform.childCount > 0 ? row.transform.GetChild(0).GetComponent<Image>() : null;
        if (icon != null) icon.sprite = character.Icon;
        var marker = row.transform.childCount > 2 ? row.transform.GetChild(2).gameObject : null;

        if (m_PrefsHandler.GetInt(team.OwnedKey(character.name), 0) == 1)
        {
            bool equipped = m_PrefsHandler.GetString(team.ChoiceKey, team.DefaultChoice) == character.name;
            if (marker != null) marker.SetActive(equipped);
            if (label != null) label.text = equipped ? "Equipped" : "Unequipped";
        }
        else if (marker != null) marker.SetActive(false);

        yield return Wait.NextFrame;
        if (button != null)
        {
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(() => Choose(character, team));
        }
        yield return Wait.NextFrame;
    }

    /// <summary>A row's click: the character becomes owned and the team's choice, and the lists are built again.</summary>
    private void Choose(Character character, Team team)
    {
        var owned = team.OwnedKey(character.name);
        if (m_PrefsHandler.GetInt(owned, 0) != 1) m_PrefsHandler.SetInt(owned, 1);
        m_PrefsHandler.SetString(team.ChoiceKey, character.name);
        refresh();
    }

    /// <summary>The default characters are the choice while none is stored, and are always owned.</summary>
    protected override void OnFrame()
    {
        EnsureDefault(PrefKeys.Player1, Team1Owned, playerTeam1);
        EnsureDefault(PrefKeys.Player2, Team2Owned, playerTeam2);
    }

    private static void EnsureDefault(string choiceKey, Func<string, string> ownedKey, string character)
    {
        if (!m_PrefsHandler.HasKey(choiceKey))
        {
            m_PrefsHandler.SetString(choiceKey, character);
            m_PrefsHandler.SetInt(ownedKey(character), 1);
        }
        if (!m_PrefsHandler.HasKey(ownedKey(character))) m_PrefsHandler.SetInt(ownedKey(character), 1);
    }
}
