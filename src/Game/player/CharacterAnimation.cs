/*
 * Runs in two passes a frame. OnFrame turns the hands clip chosen in the previous late pass into
 * the weapon to show. OnLateFrame then advances the two timers, picks a new hands clip from keys
 * and weapon state, and calls Body for the movement clip. The passes are linked by
 * animationForHands, while animationSyncHelper holds only movement clips, written by Fade.
 * OnStarted must run first, since it sets loop modes, clip speeds and the timers that gate the
 * hands clips.
 */
using Platform;
using Platform.Networking;

namespace Game;

/// <summary>
/// The local player's third-person body: from the motor, the held keys and the weapons it chooses the
/// movement clip, the hands clip and the weapon to show, plays them, and keeps their names for the
/// player stream, where the copies play the same.
/// </summary>
public class CharacterAnimation : Behaviour
{
    public enum Action { Stand = 0, Crouch = 1, Prone = 2, Fire = 3, Reload = 4 }

    /// <summary>The body's clips.</summary>
#pragma warning disable CS8981 // the record keeps its lower-case name
    public class animations
#pragma warning restore CS8981
    {
        public AnimationClip? reload, fireStill, knifeHit, throwNade, jumpPose, stayIdle, crouchIdle,
            walkFront, walkBack, walkLeft, walkRight, runFront, crouchFront, crouchLeft, crouchRight, crouchBack, gunIdle;

        /// <summary>
        /// Leaves out jumpPose and gunIdle, so OnStarted does not touch their wrap mode.
        /// </summary>
        internal IEnumerable<AnimationClip?> Looping => [reload, fireStill, knifeHit, throwNade, stayIdle, crouchIdle,
            walkFront, walkBack, walkLeft, walkRight, runFront, crouchFront, crouchLeft, crouchRight, crouchBack];
    }

    public const string ZombiesTeam = "Zombies";

    public string? animationSyncHelper;
    public string? animationForHands;
    public string? activeWeapon;
    public string? animationType;
    public WeaponManager? weaponManager;
    public Action action = Action.Stand;
    public animations? Animations;
    public List<WeaponScript> twoHandedWeapons = new(), pistols = new(), knivesNades = new();
    public FPScontroller? fpsController;
    public ClipAnimation? m_Animation;
    public string lastHandAnim = "";
    /// <summary>
    /// While true, OnFrame returns at once, so activeWeapon and lastHandAnim keep their values
    /// until EndDelay runs.
    /// </summary>
    public bool delay;
    public float reloadTime = 3;
    public float fireTime = 1;
    public float timeSinceLastReload, timeSinceLastFire;
    public float fireSpeed = 1;
    public float reloadSpeed = 1;

    protected override void OnCreated()
    {
        fpsController = transform.root.GetComponent<FPScontroller>();
        m_Animation = GetComponent<ClipAnimation>();
    }

    protected override void OnStarted()
    {
        if (Animations != null && m_Animation != null)
            foreach (var clip in Animations.Looping)
                if (clip != null && m_Animation[clip.name] is { } state) state.wrapMode = WrapMode.Loop;
        if (weaponManager != null)
        {
            // Body has not run yet, so this tests the action the component started with. "Null" is
            // a plain string here, not a null reference.
            if (action == Action.Prone) animationForHands = "Null";
            else if (weaponManager.SelectedWeapon.OrNull() is { } sw && twoHandedWeapons.Contains(sw) && Animations?.gunIdle != null) animationForHands = Animations.gunIdle.name;
        }
        // Both timers start past their limits (3 + 0.1 and 1 + 0.1 by default), so the first
        // reload or shot is not held back.
        timeSinceLastReload = reloadTime + 0.1f;
        timeSinceLastFire = fireTime + 0.1f;
        if (m_Animation != null)
        {
            if (Animations?.fireStill != null) SetSpeed(Animations.fireStill.name, fireSpeed);
            SetSpeed("Reload", reloadSpeed);
            if (weaponManager != null)
            {
                SetSpeed("KnifeHit", weaponManager.fireKnifeSpeed);
                SetSpeed("ThrowNade", weaponManager.throwNadeSpeed);
            }
        }
    }

    private void SetSpeed(string clip, float speed)
    {
        // A clip the component does not hold has no state and is passed over silently.
        if (m_Animation != null && m_Animation[clip] is { } state) state.speed = speed;
    }

    protected override void OnFrame()
    {
        if (delay || weaponManager == null) return;
        var slots = weaponManager.allWeapons;
        // The strike and throw clips are checked before the selected weapon, so the knife or
        // grenade shows while its clip is named, whatever is selected.
        if (animationForHands == "KnifeHit" && slots.Count > WeaponManager.KnifeSlot) activeWeapon = slots[WeaponManager.KnifeSlot].weaponName;
        else if (animationForHands == "ThrowNade" && slots.Count > WeaponManager.GrenadeSlot) activeWeapon = slots[WeaponManager.GrenadeSlot].weaponName;
        else if (weaponManager.SelectedWeapon.OrNull() is { } sw && sw.gameObject.activeInHierarchy)
        {
            // On the first frame after a strike or throw, activeWeapon stays on the knife or
            // grenade for another 0.4 seconds.
            if (lastHandAnim is "KnifeHit" or "ThrowNade")
            {
                delay = true;
                Invoke(nameof(EndDelay), 0.4f);
            }
            else activeWeapon = sw.weaponName;
        }
        // Must also run on the frame that starts the delay: otherwise lastHandAnim would still
        // name the strike afterwards and the delay would start again.
        lastHandAnim = animationForHands ?? "";
    }

    public void EndDelay() => delay = false;

    /// <summary>
    /// Null outside a room, so an offline player never counts as a zombie.
    /// </summary>
    private static string? LocalTeam => Net.InRoom ? RoomProperties.ReadString(Net.LocalPlayer.CustomProperties, PlayerProperties.TeamName) : null;

    protected override void OnLateFrame()
    {
        timeSinceLastReload += Clock.DeltaTime;
        timeSinceLastFire += Clock.DeltaTime;
        var manager = weaponManager;
        // With no weapon selected Body is skipped too, so the movement clip stays as it was,
        // though the timers have advanced.
        if (manager == null || manager.SelectedWeapon.OrNull() is not { } sw) return;
        var slots = manager.allWeapons;
        bool knifeStriking = slots.Count > WeaponManager.KnifeSlot && slots[WeaponManager.KnifeSlot].isStabbingOrThrowingNade;
        bool nadeBusy = slots.Count > WeaponManager.GrenadeSlot && slots[WeaponManager.GrenadeSlot].isStabbingOrThrowingNade;
        // All three branches below need this gate, so a hands clip holds until its time is up:
        // with reloadTime 3, "Reload" stays at 2.9 seconds and may be replaced at 3.
        bool g = !nadeBusy && timeSinceLastReload >= reloadTime && animationForHands is not ("ThrowNade" or "KnifeHit") && timeSinceLastFire >= fireTime;
        bool zombie = LocalTeam == ZombiesTeam;

        if (GameInput.GetKey("r") && sw.isReload && !knifeStriking && g) PlayReload();
        else if (GameInput.GetMouseButton(0) && !zombie && !knifeStriking && g && sw.canFire && !sw.isReload)
        {
            // Holding fire with noBullets set plays the reload and restarts the reload timer, not
            // the fire timer.
            if (sw.noBullets) PlayReload();
            else if (Animations?.fireStill != null)
            {
                m_Animation.OrNull()?.CrossFade(Animations.fireStill.name, 0.2f);
                animationForHands = Animations.fireStill.name;
                timeSinceLastFire = 0;
            }
        }
        else if (!zombie && !sw.isReload && !sw.fire && !knifeStriking && g) animationForHands = "Pistol_Idle";

        Body();
    }

    private void PlayReload()
    {
        if (Animations?.reload != null) m_Animation.OrNull()?.CrossFade(Animations.reload.name, 0.2f);
        animationForHands = "Reload";
        timeSinceLastReload = 0;
    }

    private void Body()
    {
        var motor = fpsController;
        var a = Animations;
        if (m_Animation == null || a == null || motor == null) return;
        // Crouch wins if the motor reports both crouch and prone.
        action = motor.crouch ? Action.Crouch : motor.prone ? Action.Prone : Action.Stand;
        bool w = GameInput.GetKey("w"), s = GameInput.GetKey("s"), left = GameInput.GetKey("a"), right = GameInput.GetKey("d"), r = GameInput.GetKey("r");
        switch (action)
        {
            case Action.Stand:
                if (!motor.grounded) Fade(a.jumpPose);
                else if (!motor.Walking) Fade(a.stayIdle);
                else if (motor.Running)
                {
                    // Running without "w" starts no fade, so the previous clip goes on while the
                    // type still becomes "Running".
                    if (w) Fade(a.runFront);
                    animationType = "Running";
                }
                else
                {
                    // The order settles mixed keys: "w" beats the rest, and "a" with "s" fails
                    // both sideways tests and ends at walkBack, unless "r" is held.
                    if (w) Fade(a.walkFront);
                    else if (left && !s) Fade(a.walkLeft);
                    else if (right && !s) Fade(a.walkRight);
                    else if (r) Fade(a.reload);
                    else if (s) Fade(a.walkBack);
                    animationType = "Walking";
                }
                break;
            case Action.Crouch:
                if (!motor.Walking) Fade(a.crouchIdle);
                else if (w) Fade(a.crouchFront);
                else if (left && !s) Fade(a.crouchLeft);
                else if (right && !s) Fade(a.crouchRight);
                else if (s) Fade(a.crouchBack);
                animationType = "Crouch";
                break;
            case Action.Prone:
                // Lying still uses the reload clip; crawling starts no fade and keeps the last
                // one.
                if (!motor.Walking) Fade(a.reload);
                animationType = "Prone";
                break;
        }
    }

    private void Fade(AnimationClip? clip)
    {
        // An unassigned clip leaves both the playing clip and animationSyncHelper unchanged.
        if (clip == null || m_Animation == null) return;
        m_Animation.CrossFade(clip.name, 0.2f);
        animationSyncHelper = clip.name;
    }
}
