using Platform;

namespace Game;

/// <summary>
/// The stored attachment choice of a weapon, shared by its attachment and camouflage managers. It is kept
/// under raw preference keys built from the name of the weapon's parent object, so weapons whose parents
/// share a name share their choice.
/// </summary>
public static class AttachmentChoice
{
    public const string SelectedAttachmentSuffix = "_SelectedAttachment";
    public const string CurrentTextureSuffix = "_currentTexture";

    public static string SelectedKey(Transform weaponParent) => weaponParent.gameObject.name + SelectedAttachmentSuffix;

    /// <summary>Stores the object name of the variant at <paramref name="index"/>, when there is one.</summary>
    public static void SetDefault(Transform weaponParent, IReadOnlyList<Transform> variants, int index)
    {
        if (index >= 0 && index < variants.Count) Save(weaponParent, variants[index]);
    }

    public static void Save(Transform weaponParent, Transform variant) => Prefs.SetString(SelectedKey(weaponParent), variant.gameObject.name);

    public static void DisableAll(IEnumerable<Transform> variants)
    {
        foreach (var v in variants) v.gameObject.SetActive(false);
    }

    /// <summary>Hides every variant, then shows those named as stored (none when the stored name matches no child).</summary>
    public static void Load(Transform weaponParent, IReadOnlyList<Transform> variants)
    {
        DisableAll(variants);
        string chosen = Prefs.GetString(SelectedKey(weaponParent), "");
        foreach (var v in variants) if (v.gameObject.name == chosen) v.gameObject.SetActive(true);
    }

    /// <summary>Steps the cycle (which starts at 0 whatever was loaded), shows and stores the next variant.</summary>
    public static int Cycle(Transform weaponParent, IReadOnlyList<Transform> variants, int index)
    {
        if (variants.Count == 0) return 0;
        index = index + 1 >= variants.Count ? 0 : index + 1;
        DisableAll(variants);
        variants[index].gameObject.SetActive(true);
        Save(weaponParent, variants[index]);
        return index;
    }

    public static Transform? Find(IEnumerable<Transform> variants, string name) => variants.FirstOrDefault(v => v.gameObject.name == name);
}
