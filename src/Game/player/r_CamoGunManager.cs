using Platform;

namespace Game;

/// <summary>
/// Paints the weapon's meshes with the stored camouflage texture and steps to the next texture on key Q
/// (released); also shows the camouflage variant named like the weapon's stored attachment.
/// </summary>
public class r_CamoGunManager : Behaviour
{
    public Transform? m_WeaponParent;
    public MeshRenderer[] gunMeshes = [];
    public Texture[] _textures = [];
    public int m_AttachmentIndex;
    public List<r_CamoGun> m_AttachmentsCamo = new();
    public int m_DefaultAttachment;

    public string textureKey => Parent.gameObject.name + AttachmentChoice.CurrentTextureSuffix;

    private List<Transform> Variants => m_AttachmentsCamo.Select(a => a.m_CamoGunChild).ToList();
    private Transform Parent => m_WeaponParent.OrThrow($"{Name} has no weapon parent");

    protected override void OnCreated()
    {
        if (!Prefs.HasKey(AttachmentChoice.SelectedKey(Parent))) SetDefault();
    }

    protected override void OnStarted()
    {
        LoadAttachments();
        UpdateTexture(Prefs.GetInt(textureKey, 0));
    }

    protected override void OnFrame()
    {
        if (!GameInput.GetKeyUp("q")) return;
        int current = Prefs.GetInt(textureKey, 0);
        // A stored index the model no longer has (it lost textures) starts the cycle over.
        current = current >= 0 && current + 1 < _textures.Length ? current + 1 : 0;
        Prefs.SetInt(textureKey, current);
        UpdateTexture(current);
    }

    public void SetDefault() => AttachmentChoice.SetDefault(Parent, Variants, m_DefaultAttachment);

    public void LoadAttachments() => AttachmentChoice.Load(Parent, Variants);

    /// <summary>
    /// Paints every mesh with texture <paramref name="current"/>. An index outside the textures (a stored
    /// choice from a model that had more) paints the first; a model without textures keeps its own.
    /// </summary>
    public void UpdateTexture(int current)
    {
        if (_textures.Length == 0) return;
        if (current < 0 || current >= _textures.Length) current = 0;
        foreach (var mesh in gunMeshes) if (mesh != null) mesh.material.mainTexture = _textures[current];
    }

    public void DisableAllAttachments() => AttachmentChoice.DisableAll(Variants);

    public void SaveAttachment(r_CamoGun variant) => AttachmentChoice.Save(Parent, variant.m_CamoGunChild);

    public void ChangeAttachmentCamo() => m_AttachmentIndex = AttachmentChoice.Cycle(Parent, Variants, m_AttachmentIndex);

    public r_CamoGun? FindAttachment(string name) => m_AttachmentsCamo.FirstOrDefault(a => a.m_CamoGunChild.gameObject.name == name);
}
