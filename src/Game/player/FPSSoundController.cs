/*
 * Plays a random clip from walkSounds while the motor on the same object moves over the ground.
 * Each physics step reads the motor's movement flags and calls PlayStepSounds, which stays silent
 * until StepLenght seconds have passed since lastStep. That one timer serves every gait, so
 * changing gait does not restart the cadence.
 */
using Platform;

namespace Game;

/// <summary>Footstep clips at a cadence by walking, running or crouch-walking.</summary>
public class FPSSoundController : Behaviour
{
    public AudioClip[] walkSounds = [];
    public float walkStepLength = 0.45f;
    public float runStepLenght = 0.38f;
    public float crouchStepLenght = 0.38f;
    public FPScontroller? motor;
    /// <summary>
    /// Starts far enough in the past that the first step sounds at once, even at clock time 0.
    /// </summary>
    public float lastStep = -10;
    public float StepLenght;

    protected override void OnCreated()
    {
        motor = GetComponent<FPScontroller>();
        StepLenght = walkStepLength;
    }

    protected override void OnPhysicsStep()
    {
        var m = motor;
        if (m == null || m.prone) return;
        // each call uses the interval the step before left, so running plays at the running interval
        if (m.Walking && m.grounded && !m.crouch) { PlayStepSounds(); StepLenght = walkStepLength; }
        if (m.Running && m.grounded) { PlayStepSounds(); StepLenght = runStepLenght; }
        if (m.Walking && m.crouch && m.grounded) { PlayStepSounds(); StepLenght = crouchStepLenght; }
    }

    public void PlayStepSounds()
    {
        if (StepLenght == 0) return;
        float now = Clock.Time;
        if (now <= lastStep + StepLenght || walkSounds.Length == 0) return;
        var source = GetComponent<AudioSource>();
        if (source == null) return;
        source.clip = walkSounds[Rng.Range(0, walkSounds.Length)];
        source.Play();
        lastStep = now;
    }
}
