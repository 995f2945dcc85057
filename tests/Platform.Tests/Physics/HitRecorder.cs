namespace Platform.Tests.Physics;

/// <summary>Records the physics hooks it hears, as "kind:other" lines plus the raw events.</summary>
internal sealed class HitRecorder : Behaviour
{
    public readonly List<string> Events = new();
    public readonly List<Contact> Contacts = new();
    public readonly List<ControllerHit> Hits = new();
    public bool Throw;

    protected override void OnContactBegin(Contact contact)
    {
        Events.Add("contact:" + contact.collider.Name);
        Contacts.Add(contact);
        if (Throw) throw new InvalidOperationException("receiver failed");
    }

    protected override void OnTriggerEntered(Collider other) => Events.Add("enter:" + other.Name);
    protected override void OnTriggerExited(Collider other) => Events.Add("exit:" + other.Name);
    protected override void OnControllerHit(ControllerHit hit) { Events.Add("hit:" + hit.collider.Name); Hits.Add(hit); }
}
