using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using static App.PlayText;

namespace App;

/// <summary>
/// The first player takes the room's car for a spin: walks up to it, gets in with E, drives forward and
/// round a bend, brakes and gets out again. The other copies should see the car move and its driver gone
/// from sight while he drives. With several copies the parked car then takes a shot and changes hands,
/// and a player who joins late has to see the health the room sees.
/// </summary>
public static class PlayVehicles
{
    /// <summary>Close enough for the interaction ray (5 m) to reach the car's side.</summary>
    private const float Reach = 4f;
    /// <summary>Game seconds the late joiner's road from the lobby into the room's map may take.</summary>
    private const float LateRoadSeconds = 15f;

    public static bool Drive(PlayMatch match, TextWriter output)
    {
        var w = match.Worlds[0];
        var who = Who(w);
        VehicleBehaviour? car;
        GameObject? player;
        using (w.Enter())
        {
            car = w.FindObjectsOfType<VehicleBehaviour>().FirstOrDefault();
            player = RoomMultiplayerMenu.instance.OrNull()?.Player;
            if (car == null)
            {
                output.WriteLine($"{who}: no vehicles in \"{InWorld.RoomMode(w)}\" rooms; \"--mode TDM\" has a car and a helicopter");
                return true;
            }
        }
        if (player == null) return false;

        output.WriteLine($"{who}: walks to the car");
        var me = match.PlayerAt(w);
        bool near = match.RunUntil(() => Approach(me, player, car), 20f);
        me.Stop();
        if (!near)
        {
            output.WriteLine($"{who}: did not reach the car");
            return false;
        }
        // E asks for the car when another client has it; the next E gets in.
        for (int attempt = 0; attempt < 3 && !Inside(w); attempt++)
        {
            me.Press("e");
            match.RunFor(0.3f);
        }
        if (!Inside(w))
        {
            output.WriteLine($"{who}: could not get into the car");
            return false;
        }
        var start = Pose(w, car);
        output.WriteLine($"{who}: in the car at {Format(start)}; drives forward, round a bend and brakes");
        HoldAxes(match, w, 1, 0, 3f);
        HoldAxes(match, w, 1, 0.6f, 1.5f);
        HoldAxes(match, w, 0, 0, 1.5f);
        var end = Pose(w, car);
        float driven = Vector3.Distance(new Vector3(start.X, 0, start.Z), new Vector3(end.X, 0, end.Z));

        bool seen = true;
        var nick = Nick(w);
        foreach (var other in match.Worlds.Skip(1))
        {
            using var _ = other.Enter();
            var copy = other.FindObjectsOfType<VehicleBehaviour>().FirstOrDefault();
            var driver = other.FindObjectsOfType<PlayerNetworkController>().FirstOrDefault(p => p.networkView.OrNull() is { IsMine: false, Owner: { } o } && o.NickName == nick);
            float off = copy != null ? Vector3.Distance(copy.transform.position, end) : float.PositiveInfinity;
            bool hidden = driver != null && driver.GetComponent<CharacterController>().OrNull() is { enabled: false };
            output.WriteLine($"{other.Label}: sees the car at {(copy != null ? Format(copy.transform.position) : "nowhere")} ({Format(off)} m from the driver's), its driver {(hidden ? "out of sight" : "still on foot")}");
            seen &= off < 1f && hidden;
        }

        me.Press("e");
        match.RunFor(1.5f); // out beside the car, down on his feet, and seen there
        bool outside = !Inside(w);
        output.WriteLine($"{who}: drove {Format(driven)} m and {(outside ? "got out" : "is still inside")}");
        bool ok = outside && driven >= 5 && seen;
        if (ok && match.Worlds.Count > 1) ok &= ChangeHands(match, output);
        return ok;
    }

    /// <summary>
    /// The first player shoots the parked car once, the second walks up and asks for it with E, the first asks
    /// for it back the same way, and a new copy joins the room: its car has to show the health every other copy
    /// shows, though the car's state was last changed by a player who no longer holds it. The late joiner then
    /// quits, and the rest of the run is the first copies' alone.
    /// </summary>
    private static bool ChangeHands(PlayMatch match, TextWriter output)
    {
        var (first, second) = (match.Worlds[0], match.Worlds[1]);
        if (!ShootOnce(match, first))
        {
            output.WriteLine($"{Who(first)}: shoots the parked car once: it is not hit ({Healths(match.Worlds)})");
            return false;
        }
        var healths = match.Worlds.Select(CarHealth).ToList();
        output.WriteLine($"{Who(first)}: shoots the parked car once: its health {Healths(match.Worlds)}");
        if (healths.Any(h => h != healths[0]))
        {
            output.WriteLine($"{Who(first)}: the copies do not agree on the car's health");
            return false;
        }
        bool handed = AskFor(match, second);
        output.WriteLine($"{Who(second)}: walks to the parked car and presses E: {(handed ? $"it is handed to {Who(second)}" : "it is not handed over")}");
        if (!handed) return false;
        bool back = AskFor(match, first);
        output.WriteLine($"{Who(first)}: presses E at the parked car: {(back ? $"it is handed back to {Who(first)}" : "it is not handed back")}");
        if (!back) return false;

        if (InWorld.Do(first, () => Net.CurrentRoom is { } room && room.PlayerCount >= room.MaxPlayers))
        {
            output.WriteLine($"{Who(first)}: the room is full: nobody can join it late");
            return true;
        }
        var late = match.JoinLate(LateRoadSeconds, InWorld.RoomMode(first));
        if (late is null)
        {
            output.WriteLine("the late joiner did not get into the room's map");
            return false;
        }
        // the car comes in the join's replay, its owner's kept health state after it
        match.RunUntil(() => InWorld.Do(late, () => CarIn(late) != null), 5f);
        match.RunFor(1f);
        float room = CarHealth(first);
        float seen = CarHealth(late);
        bool agree = match.Worlds.All(w => CarHealth(w) == room) && seen == room;
        var others = match.Worlds.Select(Who).ToList();
        output.WriteLine(agree
            ? $"{Who(late)} (joined late): shows the car's health {Format(seen)}, as {string.Join(", ", others[..^1])} and {others[^1]} do ({Format(room)})"
            : $"{Who(late)} (joined late): shows the car's health {Format(seen)}, where the others show {Healths(match.Worlds)}");
        match.Quit(late);
        return agree;
    }

    /// <summary>The player faces the middle of the parked car and fires one shot; true once every copy shows it hit.</summary>
    private static bool ShootOnce(PlayMatch match, World w)
    {
        var me = match.PlayerAt(w);
        var aim = InWorld.Do(w, () => CarIn(w).OrNull() is { } car
            ? car.GetComponent<BoxCollider>().OrNull()?.bounds.center ?? car.transform.position : (Vector3?)null);
        if (aim is not { } at) return false;
        InWorld.Frames(w, () => { InWorld.Do(w, () => me.FaceToward(at)); match.Step(); }, 0.5f);
        me.FireOnce();
        return match.RunUntil(() => match.Worlds.All(c => CarHealth(c) < 100), 1f);
    }

    /// <summary>
    /// The player walks up to the parked car and presses E, which asks its holder for it (the holder hands
    /// over a car nobody drives); true once it is this copy's and the player still stands outside it.
    /// </summary>
    private static bool AskFor(PlayMatch match, World w)
    {
        var me = match.PlayerAt(w);
        var (car, body) = InWorld.Do(w, () => (CarIn(w), ScriptedPlayer.Body()));
        if (car == null || body == null) return false;
        // along the map's ground, round the table and the crates between the player and the car
        var at = InWorld.Do(w, () => car.transform.position);
        bool near = me.WalkTo(at, match.Step, 20, done: () => Close(body, car));
        // a moment to turn level toward the car, as the interaction ray looks straight ahead
        InWorld.Frames(w, () => { Approach(me, body, car); match.Step(); }, 0.3f);
        me.Stop();
        if (!near) return false;
        bool Holds() => InWorld.Do(w, () => car.networkView.OrNull() is { IsMine: true });
        // the first E only asks while the car is another's: no second press once it is ours, which would get in
        for (int attempt = 0; attempt < 3 && !Holds(); attempt++)
        {
            me.Press("e");
            match.RunFor(0.3f);
        }
        // every peer learns the new holder
        match.RunFor(0.3f);
        return Holds() && !Inside(w);
    }

    /// <summary>The car's health on the copy; 100 (a new car's) where it has none.</summary>
    private static float CarHealth(World w) =>
        InWorld.Do(w, () => CarIn(w).OrNull()?.GetComponent<VehicleDamage>().OrNull()?.Health ?? 100);

    /// <summary>The room's car on the copy (call inside it); null where it has none.</summary>
    private static VehicleBehaviour? CarIn(World w) => w.FindObjectsOfType<VehicleBehaviour>().FirstOrDefault().OrNull();

    private static string Healths(IEnumerable<World> copies) => string.Join(", ", copies.Select(c => $"{Format(CarHealth(c))} on {Who(c)}"));

    /// <summary>
    /// The first player boards the helicopter, its rotor starts (the others hear it turn on their copies),
    /// fires its gun for a second and gets out again. The helicopter has no flight model: boarded, its body
    /// only falls and collides, so the run does not take it off the ground.
    /// </summary>
    public static bool Board(PlayMatch match, TextWriter output)
    {
        var w = match.Worlds[0];
        var who = Who(w);
        HelicopterBehaviour? heli;
        GameObject? player;
        using (w.Enter())
        {
            heli = w.FindObjectsOfType<HelicopterBehaviour>().FirstOrDefault();
            player = ScriptedPlayer.Body();
        }
        if (heli == null) return true;
        if (player == null) return false;
        var me = match.PlayerAt(w);
        output.WriteLine($"{who}: walks to the helicopter");
        bool near = match.RunUntil(() => Approach(me, player, heli), 20f);
        me.Stop();
        if (!near)
        {
            output.WriteLine($"{who}: did not reach the helicopter");
            return false;
        }
        for (int attempt = 0; attempt < 3 && !Inside(w, VehicleDetector.CameraMode.HelicopterChase); attempt++)
        {
            me.Press("e");
            match.RunFor(0.3f);
        }
        if (!Inside(w, VehicleDetector.CameraMode.HelicopterChase))
        {
            output.WriteLine($"{who}: could not board the helicopter");
            return false;
        }
        output.WriteLine($"{who}: in the helicopter at {Format(Pose(w, heli))}; its rotor turns; fires its gun for a second");
        me.Fire(true);
        match.RunFor(1f);
        me.Fire(false);
        bool heard = true;
        foreach (var other in match.Worlds.Skip(1))
        {
            using var _ = other.Enter();
            var copy = other.FindObjectsOfType<HelicopterBehaviour>().FirstOrDefault();
            bool turning = copy != null && copy.GetComponent<AudioSource>().OrNull() is { isPlaying: true };
            output.WriteLine($"{other.Label}: {(turning ? "hears the helicopter's rotor turning" : "hears no rotor")}");
            heard &= turning;
        }
        me.Press("e");
        match.RunFor(1.5f);
        bool outside = !Inside(w, VehicleDetector.CameraMode.HelicopterChase);
        output.WriteLine($"{who}: {(outside ? "got out of the helicopter" : "is still in the helicopter")}");
        return outside && heard;
    }

    /// <summary>Turns the player toward the vehicle and walks; true once it is within reach and looking at it.</summary>
    private static bool Approach(ScriptedPlayer me, GameObject player, Component car)
    {
        using var _ = me.World.Enter();
        var to = car.transform.position - player.transform.position;
        me.Face(ScriptedPlayer.YawOf(to), 0);
        bool close = Close(player, car);
        me.Hold("w", !close);
        return close;
    }

    /// <summary>Whether the player stands within reach of the vehicle's side. Call inside the copy.</summary>
    private static bool Close(GameObject player, Component car) =>
        ScriptedPlayer.Planar(car.transform.position, player.transform.position) <= Reach + MathF.Max(OutpostHalfLength(car), 0);

    private static float OutpostHalfLength(Component car) =>
        car.GetComponent<BoxCollider>().OrNull() is { } box ? box.size.Z / 2 : 0;

    private static void HoldAxes(PlayMatch match, World w, float throttle, float steer, float seconds)
    {
        int frames = (int)MathF.Ceiling(seconds / w.DefaultFrameSeconds);
        for (int i = 0; i < frames; i++)
        {
            match.PlayerAt(w).Stick(steer, throttle);
            match.Step();
        }
        match.PlayerAt(w).Stick(0, 0);
    }

    private static bool Inside(World w, VehicleDetector.CameraMode mode = VehicleDetector.CameraMode.VehicleChase)
    {
        using var _ = w.Enter();
        return VehicleDetector.instance.OrNull() is { } detector && detector.mode == mode;
    }

    private static Vector3 Pose(World w, Component car)
    {
        using var _ = w.Enter();
        return car.transform.position;
    }

    private static string Nick(World w)
    {
        using var _ = w.Enter();
        return Net.NickName;
    }
}
