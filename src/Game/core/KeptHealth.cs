namespace Game;

/// <summary>
/// What a late joiner learns of a player's or a vehicle's health: one kept call of the object's owner that takes
/// the place of the one before as the health changes. The hits themselves go through the server unkept, so what
/// the room keeps for late joiners never grows with them and no hitter's share of it fills with hits.
/// Every peer counts the health calls it has taken on the object. Those that saw the object from its start count
/// the same, in the service's one order, so a state that counts no more than they do tells them nothing and is
/// ignored. A late joiner counts on from the state it was given and takes each later state that counts more: the
/// owner sends one within a frame of every change, so the joiner holds the room's health once the owner's latest
/// state has reached it.
/// </summary>
public sealed class KeptHealth(float health)
{
    private float sentHealth = health;
    private bool sentDead;

    /// <summary>Health calls taken on this peer, or told by the last state taken.</summary>
    public int Calls { get; private set; }

    /// <summary>A health call arrived, whether or not it changed anything.</summary>
    public void Took() => Calls++;

    /// <summary>Whether a state sent after <paramref name="calls"/> health calls knows more than this peer; it is then this peer's count.</summary>
    public bool TellsMore(int calls)
    {
        if (calls <= Calls) return false;
        Calls = calls;
        return true;
    }

    /// <summary>On the owner: whether the health differs from the last state sent.</summary>
    public bool Differs(float health, bool dead) => health != sentHealth || dead != sentDead;

    /// <summary>On the owner: the state now sent.</summary>
    public void Sent(float health, bool dead)
    {
        sentHealth = health;
        sentDead = dead;
    }
}
