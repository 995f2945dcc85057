using Platform;

namespace Game;

/// <summary>
/// Shows the weapon's stored attachment and cycles through its attachments on key E (released); the
/// choice is stored per weapon parent name.
/// </summary>
public class r_AttachmentManager : Behaviour
{
    public Transform? m_WeaponParent;
    public Transform? m_AttachmentsParent;
    public int m_AttachmentIndex;
    public List<r_Attachment> m_Attachments = new();
    public int m_DefaultAttachment;

    private List<Transform> Variants => m_Attachments.Select(a => a.m_AttachmentChild).ToList();
    private Transform Parent => m_WeaponParent.OrThrow($"{Name} has no weapon parent");

    protected override void OnCreated()
    {
        if (m_WeaponParent == null || m_AttachmentsParent == null)
        {
            enabled = false;
            return;
        }
        foreach (var child in m_AttachmentsParent.Children) m_Attachments.Add(new r_Attachment(child));
        if (!Prefs.HasKey(AttachmentChoice.SelectedKey(m_WeaponParent))) SetDefault();
    }

    protected override void OnStarted() => LoadAttachments();

    protected override void OnFrame()
    {
        if (GameInput.GetKeyUp("e")) ChangeAttachment();
    }

    public void SetDefault() => AttachmentChoice.SetDefault(Parent, Variants, m_DefaultAttachment);

    public void LoadAttachments() => AttachmentChoice.Load(Parent, Variants);

    public void DisableAllAttachments() => AttachmentChoice.DisableAll(Variants);

    public void SaveAttachment(r_Attachment attachment) => AttachmentChoice.Save(Parent, attachment.m_AttachmentChild);

    /// <summary>Shows and stores the next attachment; a weapon without attachments has nothing to cycle.</summary>
    public void ChangeAttachment() => m_AttachmentIndex = AttachmentChoice.Cycle(Parent, Variants, m_AttachmentIndex);

    public r_Attachment? FindAttachment(string name) => m_Attachments.FirstOrDefault(a => a.m_AttachmentChild.gameObject.name == name);
}
