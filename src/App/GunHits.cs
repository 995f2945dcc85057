using Game;
using Platform;
using Platform.Networking;

namespace App;

/// <summary>
/// The bullets of each copy's own player's guns, watched between frames as the run sees them, apart from what the
/// game makes of them: a bullet whose next stretch of flight meets an opponent's body first (a player of the other
/// side, or a bot or enemy still standing) reaches it, and it registers when that opponent's health, as the
/// shooter's copy shows it, falls within a moment of the hit. Grenades and the knife fire no such bullet, so a round
/// won with them alone shows nothing of the guns; guns whose bullets do nothing show shots that register nothing.
/// </summary>
public sealed class GunHits
{
    /// <summary>
    /// Frames after the hit within which its damage shows on the shooter's copy: the hit goes to the service and
    /// comes back. Short, so that another's grenade on the same opponent seldom falls in it.
    /// </summary>
    public const int RegisterFrames = 12;
    /// <summary>A stage judges its guns once this many of its shots have reached an opponent.</summary>
    public const int JudgedShots = 10;

    /// <summary>One shot on its way to an opponent: whose health it is, what it was, and until which frame it may fall.</summary>
    private sealed record Reach(World World, GameObject Target, Func<GameObject, float?> Health, float Before, long Until);

    private readonly List<Reach> _waiting = [];
    private readonly HashSet<Bullet> _counted = new(ReferenceEqualityComparer.Instance);

    /// <summary>Shots that reached an opponent, and those of them that registered, since the run began.</summary>
    public int Reached { get; private set; }
    public int Registered { get; private set; }

    /// <summary>Between two frames: settles the shots whose damage showed or whose moment passed, then notes the bullets about to hit.</summary>
    public void Watch(IEnumerable<World> worlds)
    {
        foreach (var w in worlds)
        {
            using var _ = w.Enter();
            Settle(w);
            Aim(w);
        }
        _counted.RemoveWhere(b => !b);
    }

    private void Settle(World w)
    {
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var r = _waiting[i];
            if (r.World != w) continue;
            var now = r.Target ? r.Health(r.Target) : null;
            if (now is { } health && health < r.Before) Registered++;
            // gone before its health fell (its player left, its body went): it tells nothing either way
            else if (now is null) Reached--;
            else if (w.FrameCount < r.Until) continue;
            _waiting.RemoveAt(i);
        }
    }

    private void Aim(World w)
    {
        var me = RoomMultiplayerMenu.instance.OrNull()?.Player.OrNull();
        if (me == null) return;
        float seconds = Clock.DeltaTime > 0 ? Clock.DeltaTime : w.DefaultFrameSeconds;
        foreach (var bullet in w.FindObjectsOfType<Bullet>())
        {
            // its own guns' bullets name the player as their shooter (the knife's and the copies' replays do not)
            if (bullet.hasHit || bullet.shooter != me || _counted.Contains(bullet)) continue;
            // a bullet not yet started leaves along its facing at its speed
            var velocity = bullet.velocity != System.Numerics.Vector3.Zero ? bullet.velocity : bullet.transform.forward * bullet.speed;
            float length = velocity.Length() * seconds;
            if (length <= 0 || !Physics.Raycast(bullet.transform.position, velocity / velocity.Length(), out var hit, length)) continue;
            if (Opponent(hit.collider.gameObject, me) is not { } target) continue;
            _counted.Add(bullet);
            Reached++;
            _waiting.Add(new Reach(w, target.body, target.health, target.health(target.body) ?? 0, w.FrameCount + 1 + RegisterFrames));
        }
    }

    /// <summary>
    /// The opponent whose body part the collider is, with the health its hits take off; null for anything else: the
    /// map, a team mate, a player in a mode where players do not hurt each other, one protected or already dead.
    /// </summary>
    private static (GameObject body, Func<GameObject, float?> health)? Opponent(GameObject part, GameObject me)
    {
        if (part.CompareTag("Player") || part.CompareTag(Bullet.ShieldTag)) return null;
        var root = part.transform.root.gameObject;
        if (root == me) return null;
        if (root.GetComponent<MultiplayerAi>().OrNull() is { } enemy)
            return enemy.health > 0 ? (root, b => b.GetComponent<MultiplayerAi>().OrNull() is { } e ? e.health : null) : null;
        var copy = part.GetComponentInParent<PlayerNetworkController>(true);
        if (copy == null || copy.networkView.OrNull() is not { IsMine: false, Owner: { } owner}) return null;
        var mode = OnlineState.RoomMode;
        if (mode is GameModes.Survival or GameModes.YouVsBots) return null;
        if (mode == GameModes.TDM && RoomProperties.ReadString(owner.CustomProperties, PlayerProperties.TeamName) == RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName))
            return null;
        var damage = copy.GetComponent<PlayerDamage>();
        // a body made this frame has its health from its first frame on
        if (damage == null || damage.weKilled || damage.disableDamage || damage.currentHp <= 0 || copy.IsSpawnProtected) return null;
        return (copy.gameObject, b => b.GetComponent<PlayerDamage>().OrNull() is { } d ? (d.weKilled ? 0 : d.currentHp) : null);
    }

    /// <summary>
    /// Tells what the guns' shots did since the mark (<see cref="Reached"/>, <see cref="Registered"/> then); false when
    /// enough of them reached an opponent and fewer than half registered.
    /// </summary>
    public bool Judge((int reached, int registered) since, string stage, TextWriter output)
    {
        int reached = Reached - since.reached, registered = Registered - since.registered;
        bool registers = reached < JudgedShots || registered * 2 >= reached;
        output.WriteLine($"{stage}: {reached} gun shots reached an opponent, {registered} of them registered{(registers ? "" : ": the guns' hits do not register")}");
        return registers;
    }

    /// <summary>The counts at this moment, to judge a stage's shots by.</summary>
    public (int reached, int registered) Mark() => (Reached, Registered);
}
