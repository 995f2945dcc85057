using System.Globalization;
using Platform;

namespace Game;

/// <summary>
/// A number picker: a text showing one value of a fixed list, stepped by Next and Previous without
/// wrapping round, whose value is handed to the connection object. A stored or scene position
/// outside the list (after the list was shortened) is taken as the nearest end; an empty list shows
/// the empty text and hands over nothing.
/// </summary>
public abstract class NumberPicker : Behaviour
{
    public Text? text;
    public int[] numbers = [];
    public int startIndex = -1;
    public int index;

    /// <summary>Hands the value to its field of the connection object.</summary>
    protected abstract void Write(ConnectMenu menu, int value);

    /// <summary>Runs after a step or an enabling has handed the value over (a picker that remembers its choice stores it).</summary>
    protected virtual void Remember() { }

    /// <summary>Whether the set-up runs at creation (else at start).</summary>
    protected virtual bool SetUpWhenCreated => true;

    protected override void OnCreated() { if (SetUpWhenCreated) SetUp(); }

    protected override void OnStarted() { if (!SetUpWhenCreated) SetUp(); }

    protected override void OnEnabled()
    {
        if (!SetUpWhenCreated) Show();
        WriteValue();
        Remember();
    }

    /// <summary>Shows the scene's start position (or the first value) and hands it over.</summary>
    public virtual void SetUp()
    {
        index = startIndex == -1 ? 0 : PickerList.Clamp(startIndex, numbers);
        Show();
        WriteValue();
    }

    public void Next() { if (PickerList.Step(ref index, numbers, +1)) Stepped(); }

    public void Previous() { if (PickerList.Step(ref index, numbers, -1)) Stepped(); }

    private void Stepped()
    {
        Show();
        WriteValue();
        Remember();
    }

    protected void Show()
    {
        index = PickerList.Clamp(index, numbers);
        if (text != null) text.text = PickerList.Shown(numbers, index);
    }

    protected void WriteValue()
    {
        var menu = ConnectMenu.instance;
        if (menu != null && numbers.Length > 0) Write(menu, numbers[PickerList.Clamp(index, numbers)]);
    }

    protected int Value => numbers.Length > 0 ? numbers[PickerList.Clamp(index, numbers)] : 0;
}

/// <summary>Positions and texts of a picker's list.</summary>
internal static class PickerList
{
    /// <summary>Moves one position along the list; false at either end (there is no wrap-around).</summary>
    public static bool Step(ref int index, int[] numbers, int by)
    {
        int next = index + by;
        if (next < 0 || next > numbers.Length - 1) return false;
        index = next;
        return true;
    }

    public static int Clamp(int index, int[] numbers) => numbers.Length == 0 ? 0 : Math.Clamp(index, 0, numbers.Length - 1);

    public static string Shown(int[] numbers, int index) =>
        numbers.Length == 0 ? "" : numbers[Clamp(index, numbers)].ToString(CultureInfo.InvariantCulture);
}

/// <summary>The kill-mode target of free play.</summary>
public class ListHandlerAiToKill : NumberPicker { protected override void Write(ConnectMenu menu, int value) => menu.zombiesToKill = value; }

/// <summary>The objects to find in free play.</summary>
public class ListHandlerFindObjects : NumberPicker { protected override void Write(ConnectMenu menu, int value) => menu.objectsToFind = value; }

/// <summary>Enemies alive at once.</summary>
public class ListHandlerMaxAi : NumberPicker { protected override void Write(ConnectMenu menu, int value) => menu.maxAi = value; }

/// <summary>A kill limit (rooms; the campaign's kill target).</summary>
public class ListHandlerMaxKills : NumberPicker { protected override void Write(ConnectMenu menu, int value) => menu.maxKills = value; }

/// <summary>The objects of an online find-object room; set up at start, shown again on every enabling.</summary>
public class ListHandlerMaxObject : NumberPicker
{
    protected override bool SetUpWhenCreated => false;
    protected override void Write(ConnectMenu menu, int value) => menu.objectsToSpawn = value;
}

/// <summary>The length of the time mode, in minutes.</summary>
public class ListHandlerTime : NumberPicker { protected override void Write(ConnectMenu menu, int value) => menu.MatchTime = value; }

/// <summary>Enemies alive at once, remembered across runs: the position under "MaxAI", the value under "MaxAII".</summary>
public class ListHandlerMaxAiSP : NumberPicker
{
    protected override void Write(ConnectMenu menu, int value) => menu.maxAi = value;

    public override void SetUp()
    {
        if (m_PrefsHandler.HasKey(PrefKeys.MaxAI))
        {
            index = PickerList.Clamp(m_PrefsHandler.GetInt(PrefKeys.MaxAI, m_PrefsHandler.NoDefault), numbers);
            Show();
        }
        else
        {
            index = startIndex == -1 ? 0 : PickerList.Clamp(startIndex, numbers);
            Show();
            m_PrefsHandler.SetInt(PrefKeys.MaxAI, index);
        }
        WriteValue();
        if (numbers.Length > 0) m_PrefsHandler.SetInt(PrefKeys.MaxAII, Value);
    }

    protected override void Remember()
    {
        if (numbers.Length == 0) return;
        m_PrefsHandler.SetInt(PrefKeys.MaxAII, Value);
        m_PrefsHandler.SetInt(PrefKeys.MaxAI, index);
    }
}
