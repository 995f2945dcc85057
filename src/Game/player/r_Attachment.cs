using Platform;

namespace Game;

/// <summary>One attachment variant of a weapon model (a scope, a silencer): a child object shown alone.</summary>
public class r_Attachment
{
    public Transform m_AttachmentChild;

    public r_Attachment(Transform child) => m_AttachmentChild = child;
}
