/*
 * Locks the whole panel first and then opens a prefix of it, so the result does not depend on the
 * state the buttons had in the scene. The start-up pass reads the buttons through one ordered
 * array, in which level k sits at index k - 1, while the setter reaches the same fields by name.
 * Buttons have to be assigned before the start-up pass, since it runs over them once and a later
 * assignment changes no lock.
 */
using Platform;

namespace Game;

/// <summary>
/// A level-select panel of 80 numbered buttons: when it starts, the first n are usable, n being the
/// stored raw "LevelPassed" (level 1 is always open; a value outside 1..80 opens level 1 only).
/// </summary>
public class LevelManagerLock : Behaviour
{
    /// <summary>
    /// Has to equal the length of Levels: it bounds the stored number before that number is used to
    /// index the array.
    /// </summary>
    public const int LevelCount = 80;

    public Button? L1;
    public Button? L2;
    public Button? L3;
    public Button? L4;
    public Button? L5;
    public Button? L6;
    public Button? L7;
    public Button? L8;
    public Button? L9;
    public Button? L10;
    public Button? L11;
    public Button? L12;
    public Button? L13;
    public Button? L14;
    public Button? L15;
    public Button? L16;
    public Button? L17;
    public Button? L18;
    public Button? L19;
    public Button? L20;
    public Button? L21;
    public Button? L22;
    public Button? L23;
    public Button? L24;
    public Button? L25;
    public Button? L26;
    public Button? L27;
    public Button? L28;
    public Button? L29;
    public Button? L30;
    public Button? L31;
    public Button? L32;
    public Button? L33;
    public Button? L34;
    public Button? L35;
    public Button? L36;
    public Button? L37;
    public Button? L38;
    public Button? L39;
    public Button? L40;
    public Button? L41;
    public Button? L42;
    public Button? L43;
    public Button? L44;
    public Button? L45;
    public Button? L46;
    public Button? L47;
    public Button? L48;
    public Button? L49;
    public Button? L50;
    public Button? L51;
    public Button? L52;
    public Button? L53;
    public Button? L54;
    public Button? L55;
    public Button? L56;
    public Button? L57;
    public Button? L58;
    public Button? L59;
    public Button? L60;
    public Button? L61;
    public Button? L62;
    public Button? L63;
    public Button? L64;
    public Button? L65;
    public Button? L66;
    public Button? L67;
    public Button? L68;
    public Button? L69;
    public Button? L70;
    public Button? L71;
    public Button? L72;
    public Button? L73;
    public Button? L74;
    public Button? L75;
    public Button? L76;
    public Button? L77;
    public Button? L78;
    public Button? L79;
    public Button? L80;
    /// <summary>
    /// Keeps the number as stored, even when it is out of range and ignored for unlocking.
    /// </summary>
    public int levelPassed;

    /// <summary>The level buttons in level order.</summary>
    public Button?[] Levels => [L1, L2, L3, L4, L5, L6, L7, L8, L9, L10, L11, L12, L13, L14, L15, L16, L17, L18, L19, L20, L21, L22, L23, L24, L25, L26, L27, L28, L29, L30, L31, L32, L33, L34, L35, L36, L37, L38, L39, L40, L41, L42, L43, L44, L45, L46, L47, L48, L49, L50, L51, L52, L53, L54, L55, L56, L57, L58, L59, L60, L61, L62, L63, L64, L65, L66, L67, L68, L69, L70, L71, L72, L73, L74, L75, L76, L77, L78, L79, L80];

    protected override void OnStarted()
    {
        levelPassed = Prefs.GetInt(PrefKeys.LevelPassed, 0);
        // Held in a local because each read of Levels builds a new array.
        var levels = Levels;
        // Unassigned buttons are skipped, so a panel with gaps still works.
        for (int i = 0; i < levels.Length; i++)
            if (levels[i] != null) levels[i]!.interactable = i == 0;
        // Without the upper bound, a stored 81 would make the loop below read index 80, past the
        // end of the array.
        if (levelPassed < 1 || levelPassed > LevelCount) return;
        // A stored 3 covers indexes 0 to 2, which opens L1, L2 and L3.
        for (int i = 0; i < levelPassed; i++)
            if (levels[i] != null) levels[i]!.interactable = true;
    }

    /// <summary>Sets the button of level <paramref name="level"/> (1 to 80), as the scene does.</summary>
    public void SetLevelButton(int level, Button button)
    {
        // The lookup finds public fields only, by exact name, so renaming or hiding an L field
        // breaks it at run time, not at compile time. Level 0 or 81 matches no field and throws.
        var field = typeof(LevelManagerLock).GetField("L" + level) ?? throw new ArgumentOutOfRangeException(nameof(level));
        field.SetValue(this, button);
    }
}
