/*
 * Checks the crosshair's gap and bars, the sniper scope's overlay and the turning reload sprite.
 * Rig builds a player with a motor, a weapon manager and a rifle; tests set the rifle's state by
 * hand, step the game and read the gap or the boxes of the last GUI pass. The gap blends toward a
 * target that depends on movement and fire, while single-shot clicks widen it at once. Expected
 * positions are for a screen of 1920 by 1080.
 */
using System.Numerics;
using Game;
using Platform;
using TestSupport;

namespace Game.Tests;

public class CrosshairScopeTests
{
    /// <summary>
    /// Player, Holder and Rifle are nested in that order. The crosshair sits on Holder, and Bars
    /// finds its draws by that name, so renaming the object would empty the list.
    /// </summary>
    private sealed class Rig
    {
        public readonly TestGame G = new();
        public FPScontroller Motor = null!;
        public WeaponManager Manager = null!;
        public WeaponScript Weapon = null!;
        public WeaponCrosshair Crosshair = null!;

        public Rig(bool singleFire = false)
        {
            G.Do(() =>
            {
                var root = new GameObject("Player");
                Motor = root.AddComponent(new FPScontroller());
                var holder = new GameObject("Holder", root.transform);
                Manager = holder.AddComponent<WeaponManager>();
                Weapon = new GameObject("Rifle", holder.transform).AddComponent(new WeaponScript { singleFire = singleFire, canFire = true });
                // the weapon's own step would rewrite its fire request from the input; the tests set it
                Weapon.enabled = false;
                // Set directly, so the crosshair has a weapon without a switch having to run
                // first.
                Manager.SelectedWeapon = Weapon;
                Crosshair = holder.AddComponent(new WeaponCrosshair { crosshairTexture = new Texture("bar") });
            });
        }

        /// <summary>
        /// There is a pass to read only once the game has stepped.
        /// </summary>
        public GuiPass Pass => G.Do(() => ImmediateGui.For(G.World).LastPass!);
        public List<GuiDraw> Bars => Pass.Draws.Where(d => d.Owner.Contains("Holder") && d.Kind == GuiDrawKind.Box).ToList();
    }

    private static WeaponManager Manager(TestGame g) => g.Do(() => new GameObject("x").AddComponent<WeaponManager>());

    [Theory]
    [InlineData("walk", 72f)]
    [InlineData("auto", 120f)]
    [InlineData("autoEmpty", 40f)]
    [InlineData("still", 40f)]
    public void GapBlendsTowardItsTarget(string what, float target)
    {
        var r = new Rig();
        r.G.Do(() =>
        {
            // "still" has no case on purpose of comparison: the untouched rig and the empty
            // automatic both rest at 40.
            switch (what)
            {
                case "walk": r.Motor.Walking = true; r.Motor.movement.velocity = new Vector3(6, 0, 0); break;
                case "auto": r.Weapon.fire = true; break;
                case "autoEmpty": r.Weapon.fire = true; r.Weapon.noBullets = true; break;
            }
        });
        r.G.Step();
        // The gap starts at 0, so one frame covers 1/18 of the target: 4 for 72, about 6.67 for
        // 120.
        float first = r.Crosshair.distance;
        // one frame at 60 per second closes 1/60/0.3 of the gap
        Assert.Equal(target / 60f / 0.3f, first, 3);
        // Five seconds are 300 such frames, after which practically nothing of the difference is
        // left.
        r.G.RunSeconds(5f);
        Assert.Equal(target, r.Crosshair.distance, 1);
    }

    [Fact]
    public void SingleShotsWidenBySixtyPerClickWhileBelowTwoHundredForty()
    {
        var r = new Rig(singleFire: true);
        var seen = new List<float>();
        // The exact multiples of 60 show that a widening click replaces the blend in its frame;
        // both together would give uneven values.
        for (int i = 0; i < 5; i++)
        {
            r.G.Input.TapMouseButton(0);
            r.G.Step();
            seen.Add(r.Crosshair.distance);
        }
        Assert.Equal([60f, 120f, 180f, 240f], seen.Take(4));
        Assert.Equal(240f, seen[4]); // at 240 a click neither widens nor blends
        // a reloading or empty weapon does not widen, it heads for the resting gap
        r.G.Do(() => r.Weapon.isReload = true);
        // From 240 toward 40 one frame takes off about 11, so the gap must shrink despite the
        // click.
        float before = r.Crosshair.distance;
        r.G.Input.TapMouseButton(0);
        r.G.Step();
        Assert.True(r.Crosshair.distance < before);
        // The reload flag is cleared so that the empty magazine alone has to stop the widening.
        r.G.Do(() => { r.Weapon.isReload = false; r.Weapon.noBullets = true; });
        before = r.Crosshair.distance;
        r.G.Input.TapMouseButton(0);
        r.G.Step();
        Assert.True(r.Crosshair.distance < before, "an empty weapon's click widened the gap");
    }

    [Fact]
    public void DrawsFourBarsHiddenWhenAimedTooWideOrInAChaseCameraAndRedOnATarget()
    {
        var r = new Rig();
        r.G.RunSeconds(3f);
        var bars = r.Bars;
        Assert.Equal(4, bars.Count);
        float d = r.Crosshair.distance;
        // With the gap settled at 40, the left bar starts at 940 - 15 = 925, the right one at 980
        // and the lower one at y 560; bars are 15 long and 1 thick.
        Assert.Equal((1920 - d) / 2 - 15, bars[0].Rect.x, 2);
        Assert.Equal((1080 - 1) / 2f, bars[0].Rect.y, 2);
        Assert.Equal((1920 + d) / 2, bars[1].Rect.x, 2);
        Assert.Equal((1080 + d) / 2, bars[3].Rect.y, 2);
        Assert.All(bars, b => Assert.Equal("bar", b.Texture));
        Assert.All(bars, b => Assert.Equal(Color.white, b.Color));

        r.G.Do(() => r.Weapon.inSight = true);
        r.G.Step();
        Assert.All(r.Bars, b => Assert.Equal(Color.red, b.Color));

        r.G.Do(() => r.Weapon.aimed = true);
        r.G.Step();
        Assert.Empty(r.Bars);
        r.G.Do(() => r.Weapon.aimed = false);
        r.G.Step(2);
        Assert.Equal(4, r.Bars.Count);

        // The detector is a separate object, and its mode alone decides: the chase camera hides
        // the bars, the FPS mode brings them back.
        var detector = r.G.Do(() => new GameObject("Detector").AddComponent(new VehicleDetector { mode = VehicleDetector.CameraMode.VehicleChase }));
        r.G.Step();
        Assert.Empty(r.Bars);
        r.G.Do(() => detector.mode = VehicleDetector.CameraMode.FPS);
        r.G.Step();
        Assert.Equal(4, r.Bars.Count);

        // With the dynamic gap off, defaultDistance applies within one step, and 541 is already
        // too wide to draw.
        r.G.Do(() => { r.Crosshair.dynamicCrosshair = false; r.Crosshair.defaultDistance = 541; });
        r.G.Step();
        Assert.Empty(r.Bars);
    }

    [Fact]
    public void PausedCrosshairHoldsItsGap()
    {
        var r = new Rig();
        r.G.Do(() => r.Weapon.fire = true);
        r.G.Step(3);
        float held = r.Crosshair.distance;
        // A time scale of 0.001 counts as paused. The gap is only at about 19 of 120 here, so any
        // blending would break the exact comparison.
        r.G.Do(() => Clock.TimeScale = 0.001f);
        r.G.Step(10);
        Assert.Equal(held, r.Crosshair.distance);
    }

    [Fact]
    public void ScopeDrawsWhileAimedAndHidesTheModelPartsMeanwhile_SpinnerTurns()
    {
        var g = new TestGame();
        var (weapon, part, spinner) = g.Do(() =>
        {
            var go = new GameObject("Sniper");
            var w = go.AddComponent(new WeaponScript());
            var p = new GameObject("Lens", go.transform);
            go.AddComponent(new SniperScope { scopeTexture = new Texture("scope"), objectsToDeactivate = [p] });
            var s = new GameObject("Spinner").AddComponent(new ReloadingSpriteBehaviour());
            return (w, p, s);
        });
        g.Step();
        Assert.True(part.activeSelf);
        Assert.DoesNotContain(g.Do(() => ImmediateGui.For(g.World).LastPass!).Draws, d => d.Texture == "scope");
        g.Do(() => weapon.aimed = true);
        g.Step();
        var scope = g.Do(() => ImmediateGui.For(g.World).LastPass!).Draws.Single(d => d.Texture == "scope");
        // The overlay is 1944 wide and starts at -12, so it is centred and reaches 12 past each
        // side of the screen.
        Assert.Equal(new Rect(960 - 1080 * 0.9f, 0, 1.8f * 1080, 1080), scope.Rect);
        Assert.False(part.activeSelf);
        g.Do(() => weapon.aimed = false);
        g.Step();
        Assert.True(part.activeSelf);
        // The game has stepped three times since the sprite was made, one degree each.
        Assert.Equal(3f, spinner.transform.localEulerAngles.Z, 2);
    }
}
