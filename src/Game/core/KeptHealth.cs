using Platform.Networking;

namespace Game;

/// <summary>
/// What a late joiner learns of a player's or a vehicle's health: one kept call of its keeper that takes
/// the place of the one before as the health changes. The hits themselves go through the server unkept, so what
/// the room keeps for late joiners never grows with them and no hitter's share of it fills with hits.
/// Every peer counts the health calls it has taken on the object. Those that saw the object from its start count
/// the same, in the service's one order, so a state that counts no more than they do tells them nothing and is
/// ignored. A late joiner counts on from the state it was given and takes a later state that counts more while it
/// may still be catching up: the owner sends one within a frame of every change, so the joiner holds the room's
/// health once the owner's latest state has reached it.
/// </summary>
public sealed class KeptHealth(float health)
{
    private float sentHealth = health;
    private bool sentDead;

    /// <summary>Health calls taken on this peer, or told by the last state taken.</summary>
    public int Calls { get; private set; }

    /// <summary>A health call arrived, whether or not it changed anything.</summary>
    public void Took() => Calls++;

    /// <summary>
    /// Seconds after entering the room in which a state may still tell this peer of calls relayed just before it
    /// came in: the owner sends one within a frame of each change, so it arrives within the owner's round trip.
    /// </summary>
    public const double CatchUpSeconds = 3;

    /// <summary>
    /// Whether a state the service stamped at <paramref name="stampedAt"/>, sent after <paramref name="calls"/>
    /// health calls, knows more than this peer; it is then this peer's count. A peer takes every call on an object
    /// from the moment it has the object in the order the owner did, so an honest state counts more only where the
    /// peer was given the object in its join's replay and missed calls relayed before it came in: that state was
    /// kept, or follows within <see cref="CatchUpSeconds"/> of the entry. Any other state that counts more is a
    /// modified owner's, counting high to heal its player or its vehicle on every peer, and is ignored.
    /// </summary>
    public bool TellsMore(int calls, NetworkView? view, double stampedAt)
    {
        if (calls <= Calls || !MayHaveMissedCalls(view, stampedAt)) return false;
        Calls = calls;
        return true;
    }

    private static bool MayHaveMissedCalls(NetworkView? view, double stampedAt)
    {
        if (view == null || Net.CurrentRoom is not { } room) return true;
        bool inTheReplay = view.IsSceneView || view.InstantiatedAt <= room.EnteredAt;
        return inTheReplay && stampedAt <= room.EnteredAt + CatchUpSeconds;
    }

    /// <summary>The state this peer keeps was displaced: it keeps it again at the next chance, changed or not.</summary>
    public void KeepAgain() => sentHealth = float.NaN;

    /// <summary>
    /// Whether this peer keeps the object's state in a room (<paramref name="keeper"/>: its owner, or for a vehicle the
    /// master) and its health differs from the state it last kept: the state is then due, and counts as sent.
    /// </summary>
    public bool DueOn(bool keeper, float health, bool dead)
    {
        if (!keeper || !Net.InRoom || (health == sentHealth && dead == sentDead)) return false;
        sentHealth = health;
        sentDead = dead;
        return true;
    }

}
