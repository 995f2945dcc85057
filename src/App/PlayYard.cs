using System.Numerics;
using Content;
using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The first player tries what the yard of "Outpost" offers: walks to the bunker's ladder and climbs it
/// onto the roof, drops back down, lies prone in front of the low table, crawls under it and out the far
/// side and gets up, and switches slow motion on with Q and off again, reading the HUD's "Slow Mo" box.
/// Everything goes through its keyboard and mouse: the motor, the ladder and the stances do the rest.
/// </summary>
public sealed class PlayYard(PlayMatch match, TextWriter output)
{
    /// <summary>Where the climber starts for the ladder, and from where the crawl begins and where it must end.</summary>
    private static readonly Vector3 LadderApproach = OutpostPlayArea.LadderFoot + new Vector3(3, 0, 0);
    private static readonly Vector3 CrawlStart = OutpostPlayArea.TableCentre + new Vector3(0, 0, -3);
    private const float CrawlEnd = 2.4f;

    private World W => match.Worlds[0];
    private ScriptedPlayer Me => match.PlayerAt(W);

    public bool Run()
    {
        if (Do(W, () => ScriptedPlayer.Body() == null))
        {
            output.WriteLine($"{Who(W)}: has no player for the yard");
            return false;
        }
        bool ok = Ladder();
        ok &= Table();
        ok &= SlowMotion();
        ok &= Crosshair();
        Me.ReleaseAll();
        return ok;
    }

    private Vector3 Feet() => Do(W, () => ScriptedPlayer.Body().OrNull() is { } b ? b.transform.position : Vector3.Zero);

    private float Height() => Do(W, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<CharacterController>().OrNull() is { } cc ? cc.height : 0);

    /// <summary>Steps the copies for as many frames as the seconds take on the first copy's frame, or until the test holds.</summary>
    private bool Frames(float seconds, Func<bool>? until = null) => InWorld.Frames(W, match.Step, seconds, until);

    /// <summary>Up the ladder on the bunker's east face, over the top onto the roof, and back down off its north edge.</summary>
    private bool Ladder()
    {
        var who = Who(W);
        output.WriteLine($"{who}: walks to the bunker's ladder at {Format(OutpostPlayArea.LadderFoot)}, faces it and holds W");
        bool onRoof = ClimbOntoTheBunker(Me, match.Step, out bool latched, () => output.WriteLine($"{who}: did not reach the ladder (at {Format(Feet())})"));
        Frames(0.5f);
        var top = Feet();
        output.WriteLine(onRoof
            ? $"{who}: climbed the ladder onto the bunker's roof: at {Format(top)}, {Format(top.Y)} m up"
            : $"{who}: did not get up the ladder ({(latched ? "took hold of it" : "never took hold of it")}; at {Format(top)})");
        // down again: off the roof's north edge
        Do(W, () => Me.Face(0, 0));
        match.Step();
        Me.Hold("w", true);
        bool down = Frames(5, () => ScriptedPlayer.Body().OrNull() is { } b && b.transform.position.Y < 0.2f && b.GetComponent<FPScontroller>().OrNull() is { grounded: true });
        Me.Hold("w", false);
        Frames(0.5f);
        int health = Do(W, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<PlayerDamage>().OrNull() is { } d ? (int)d.hp : -1);
        output.WriteLine(down ? $"{who}: jumped down off the roof to {Format(Feet())}; health {health}" : $"{who}: did not get down off the roof (at {Format(Feet())})");
        return onRoof && down;
    }

    /// <summary>
    /// Walks to the ladder on the bunker's east face, faces it and holds W up it and over the top; true once
    /// the body is off the ladder on the roof (W let go again). <paramref name="latched"/> tells whether it
    /// ever took hold of the ladder; <paramref name="missed"/> is told when the walk there fell short.
    /// </summary>
    internal static bool ClimbOntoTheBunker(ScriptedPlayer me, Action step, out bool latched, Action? missed = null)
    {
        var w = me.World;
        if (!me.WalkTo(LadderApproach, step)) missed?.Invoke();
        bool held = false;
        Do(w, () => me.Face(-90, 0));
        step();
        me.Hold("w", true);
        // on the roof: past the top, off the ladder, over the bunker's top
        bool onRoof = InWorld.Frames(w, step, 8, () =>
        {
            var body = ScriptedPlayer.Body();
            if (body == null) return false;
            var climber = body.GetComponent<LadderPlayer>();
            if (climber != null && climber.latchedToLadder) held = true;
            var p = body.transform.position;
            return held && climber != null && !climber.latchedToLadder && p.Y > 2.8f && p.X < OutpostPlayArea.LadderFoot.X - 1.5f;
        });
        me.Hold("w", false);
        latched = held;
        return onRoof;
    }

    /// <summary>Prone in front of the table, a crawl under it and out the far side, and up again.</summary>
    private bool Table()
    {
        var who = Who(W);
        var table = OutpostPlayArea.TableCentre;
        output.WriteLine($"{who}: walks to the low table at {Format(table)} ({Format(OutpostPlayArea.TableClearance)} m under its top)");
        if (!Me.WalkTo(CrawlStart, match.Step)) output.WriteLine($"{who}: did not reach the table (at {Format(Feet())})");
        Do(W, () => Me.Face(0, 0));
        match.Step();
        float standing = Height();
        Me.Press(FPSinput.ProneKey);
        // the body sinks slowly to the ground: the crawl starts once it fits under the top
        Frames(8, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<CharacterController>().OrNull() is { } cc && cc.height < OutpostPlayArea.TableClearance - 0.2f);
        bool prone = Do(W, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<FPScontroller>().OrNull() is { prone: true });
        output.WriteLine($"{who}: presses Left Ctrl: {(prone ? "lies prone" : "does not lie down")} ({Format(standing)} m tall, now {Format(Height())} m)");
        // the stick forward, not the W key: W held for a second runs (auto-run), and running gets up
        Me.Stick(0, 1);
        float lowest = float.MaxValue;
        bool under = false;
        bool through = Frames(20, () =>
        {
            var body = ScriptedPlayer.Body();
            if (body == null) return false;
            var p = body.transform.position;
            if (MathF.Abs(p.X - table.X) < 1.5f && MathF.Abs(p.Z - table.Z) < 1.2f) under = true;
            if (body.GetComponent<CharacterController>().OrNull() is { } cc) lowest = MathF.Min(lowest, cc.height);
            return p.Z > table.Z + CrawlEnd;
        });
        Me.Stop();
        Frames(0.3f);
        output.WriteLine(under && through
            ? $"{who}: crawled under the table and out its far side to {Format(Feet())} ({Format(lowest)} m tall at the lowest)"
            : $"{who}: did not crawl through under the table (at {Format(Feet())})");
        Me.Press(FPSinput.ProneKey);
        float low = Height();
        Frames(1);
        // the stance is standing again and the body rises back to its height
        bool up = Do(W, () => ScriptedPlayer.Body().OrNull() is { } b && b.GetComponent<FPScontroller>().OrNull() is { prone: false, crouch: false }) && Height() > low;
        output.WriteLine($"{who}: presses Left Ctrl again: {(up ? "stands up" : "is still down")} ({Format(low)} m tall, a second later {Format(Height())} m)");
        return prone && under && through && up;
    }

    /// <summary>Q into slow motion and out again, read off the HUD and the clock.</summary>
    private bool SlowMotion()
    {
        var who = Who(W);
        Me.Press("q");
        Frames(0.1f);
        string box = SlowMoBox(W);
        double before = W.Time.GameClock;
        Frames(1);
        double slow = W.Time.GameClock - before;
        output.WriteLine($"{who}: presses Q: the HUD shows \"{box}\"; a second of frames plays {Format(slow)} s of game time");
        Me.Press("q");
        Frames(0.1f);
        string after = SlowMoBox(W);
        before = W.Time.GameClock;
        Frames(1);
        double normal = W.Time.GameClock - before;
        output.WriteLine($"{who}: presses Q again: the HUD shows \"{after}\"; a second of frames plays {Format(normal)} s");
        return box.EndsWith("True", StringComparison.Ordinal) && after.EndsWith("False", StringComparison.Ordinal) && slow < normal * 0.75;
    }

    /// <summary>The crosshair read off the screen standing still, walking and aiming down the sights.</summary>
    private bool Crosshair()
    {
        var who = Who(W);
        Frames(1);
        var still = CrosshairOnScreen();
        Me.Stick(0, 1);
        Frames(1);
        var walking = CrosshairOnScreen();
        Me.Stop();
        Frames(1);
        Me.Press(Keys.Mouse(WeaponKeys.AimButton));
        Frames(0.5f);
        var aiming = CrosshairOnScreen();
        Me.Press(Keys.Mouse(WeaponKeys.AimButton));
        Frames(0.5f);
        string Tell((int bars, float gap) c) => c.bars == 0 ? "no crosshair" : $"{c.bars} bars {Format(c.gap)} px apart";
        output.WriteLine($"{who}: reads the crosshair: standing {Tell(still)}; walking {Tell(walking)}; aiming down the sights {Tell(aiming)}");
        // the bars close in when still, spread while moving, and give way to the sights
        return still.bars == 4 && walking.bars == 4 && walking.gap > still.gap && aiming.bars == 0;
    }

    /// <summary>The crosshair's bars as the screen last drew them, and the gap between the left and right ones.</summary>
    private (int bars, float gap) CrosshairOnScreen()
    {
        var pass = W.Gui is ImmediateGui gui ? gui.LastPass : null;
        var bars = pass is null ? [] : pass.OfKind(GuiDrawKind.Box).Where(d => d.Owner.EndsWith("/" + nameof(WeaponCrosshair), StringComparison.Ordinal)).ToList();
        if (bars.Count < 2) return (bars.Count, 0);
        // the bars are drawn left, right, top, bottom
        return (bars.Count, bars[1].Rect.x - (bars[0].Rect.x + bars[0].Rect.width));
    }

    /// <summary>The "Slow Mo" box as the copy's screen last drew it.</summary>
    internal static string SlowMoBox(World w)
    {
        var dump = Do(w, () => ScreenDump.Describe(w));
        var line = dump.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.Contains("Slow Mo:", StringComparison.Ordinal)) ?? "";
        int at = line.IndexOf("Slow Mo:", StringComparison.Ordinal);
        if (at < 0) return "(no slow motion box)";
        int end = line.IndexOf('"', at);
        return end < 0 ? line[at..] : line[at..end];
    }
}
