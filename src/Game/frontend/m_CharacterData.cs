using Platform;

namespace Game;

/// <summary>Marks a character template (its root object's name is the character's name) and gives its row icon.</summary>
public class m_CharacterData : Behaviour
{
    public Sprite? Icon;
}
