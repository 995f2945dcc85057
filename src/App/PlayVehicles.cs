using System.Numerics;
using Game;
using Platform;
using Platform.Networking;
using static App.PlayText;

namespace App;

/// <summary>
/// The first player takes the room's car for a spin: walks up to it, gets in with E, drives forward and
/// round a bend, brakes and gets out again. The other copies should see the car move and its driver gone
/// from sight while he drives.
/// </summary>
public static class PlayVehicles
{
    /// <summary>Close enough for the interaction ray (5 m) to reach the car's side.</summary>
    private const float Reach = 4f;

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
        return outside && driven >= 5 && seen;
    }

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
        bool close = ScriptedPlayer.Planar(car.transform.position, player.transform.position) <= Reach + MathF.Max(OutpostHalfLength(car), 0);
        me.Hold("w", !close);
        return close;
    }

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
