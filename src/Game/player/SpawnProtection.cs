using Platform;

namespace Game;

/// <summary>
/// An invisible wall around a team's spawn area: the team's players pass through it (in "TDM"; in "DM"
/// everyone, in the other modes nobody), bullets stop on it and make it flash for a moment.
/// </summary>
public class SpawnProtection : Behaviour
{
    /// <summary>Alpha lost per second after a hit: the flash is gone within 0.2 s.</summary>
    public const float FadePerSecond = 5;

    /// <summary>The team that passes ("TDM"); in "DM" everyone passes.</summary>
    public string Team = "";
    public AudioClip? HitClip;
    public Color ProtectionColor = new(1, 0, 0, 1);
    public Color current;

    protected override void OnStarted()
    {
        current = ProtectionColor with { a = 0 };
        Paint();
    }

    protected override void OnFrame()
    {
        current = current with { a = MathF.Max(0, current.a - FadePerSecond * Clock.DeltaTime) };
        Paint();
    }

    private void Paint()
    {
        var renderer = GetComponent<Renderer>();
        if (renderer != null && renderer.material is { } material) material.color = current;
    }

    /// <summary>A bullet hit the barrier.</summary>
    public void GetHit()
    {
        current = ProtectionColor;
        if (HitClip != null && Audio.instance.OrNull() is { } audio) audio.PlaySound(HitClip, 1, transform.position);
    }
}
