using System.Numerics;
using Content;
using Game;
using Platform;
using static App.InWorld;
using static App.PlayText;

namespace App;

/// <summary>
/// The first player looks round the yard: reads the frame-rate readout in the top right corner of its
/// screen, turns to the ammunition stand and reads the "$" marker pinned over it, and tells which of the
/// mode's signs and barriers stand in this room's mode and which the mode switched off.
/// </summary>
internal static class PlayLookAround
{
    /// <summary>The components that switch a scene object on or off by the room's mode when the scene starts.</summary>
    private static readonly Type[] ModeSwitches =
    [
        typeof(DisableIfNotSurvival), typeof(DisableAsTDMAndDM), typeof(DisableIfGame), typeof(DisableIfNewMod),
        typeof(DisableIfOffline), typeof(DisableIfNotGameMode), typeof(ModeBasedObjectEnabler), typeof(DisableIfNotTDMOrDM),
    ];

    public static bool Run(PlayMatch match, TextWriter output)
    {
        var w = match.Worlds[0];
        var me = match.PlayerAt(w);
        var who = Who(w);
        bool ok = true;

        // the readout is drawn in every GUI pass; the screen shows the last one
        var fps = Do(w, () => w.FindObjectOfType<FramesPerSecond>().OrNull() is { } f && w.Gui is ImmediateGui gui && gui.LastPass is { } pass && f.fps.Length > 0 && pass.HasText(f.fps) ? f.fps : null);
        output.WriteLine(fps is null ? $"{who}: no frame-rate readout on the screen" : $"{who}: the frame-rate readout in the top right corner shows \"{fps}\"");
        ok &= fps is not null;

        var stand = Do(w, () => GameObject.FindWithTag(OutpostShops.ShopTag));
        var marker = Do(w, () => w.FindObjectOfType<FloatingImage>(includeInactive: true));
        if (stand != null && marker != null)
        {
            var at = Do(w, () => stand.transform.position);
            for (int frame = w.FramesIn(0.5f); frame > 0; frame--)
            {
                Do(w, () => me.FaceToward(at));
                match.Step();
            }
            var (shown, screen) = Do(w, () => (Shown(marker.gameObject), marker.transform.position));
            output.WriteLine(shown
                ? $"{who}: faces the ammunition stand: the \"$\" marker over it shows at ({screen.X:0}, {screen.Y:0}) on the screen"
                : $"{who}: faces the ammunition stand: no marker shows over it");
            ok &= shown;
        }

        var switched = Do(w, () => ModeSwitches.SelectMany(t => w.FindObjectsOfType<Behaviour>(includeInactive: true).Where(t.IsInstanceOfType))
            .Select(b => b.gameObject).Distinct().OrderBy(o => o.name, StringComparer.Ordinal).Select(o => (o.name, on: o.activeInHierarchy)).ToList());
        var mode = RoomMode(w);
        output.WriteLine($"{who}: in \"{mode}\" the yard shows {List(switched.Where(s => s.on))}; the mode switched off {List(switched.Where(s => !s.on))}");
        ok &= switched.Count > 0;
        return ok;
    }

    private static string List(IEnumerable<(string name, bool on)> objects)
    {
        var names = objects.Select(o => o.name).ToList();
        return names.Count == 0 ? "nothing" : string.Join(", ", names);
    }

    private static bool Shown(GameObject marker)
    {
        var group = marker.GetComponent<CanvasGroup>();
        return marker.activeInHierarchy && (group == null || group.alpha > 0) && marker.transform.Children.All(c => c.gameObject.activeSelf);
    }
}
