namespace App;

/// <summary>What `fps play` was asked to show. The options combine; the same seed plays the same story.</summary>
public sealed record PlayOptions
{
    /// <summary>The six online modes, as the room's "GameMode" property names them.</summary>
    public static readonly string[] OnlineModes = ["TDM", "DM", "GunGame", "Survival", "YouVsBots", "FindObject"];

    /// <summary>Game seconds played once the player is where the run takes it.</summary>
    public float Seconds { get; init; } = 3f;
    public int Seed { get; init; } = 1;
    /// <summary>Headless game copies on the embedded service that join the same room.</summary>
    public int Clients { get; init; } = 1;
    /// <summary>The mode to play; null leaves it to the road the run takes (quick play picks its own).</summary>
    public string? Mode { get; init; }
    /// <summary>Play an offline match of free play, reached through the front end and the setup screen.</summary>
    public bool Offline { get; init; }
    /// <summary>Open the campaign menu and play its first mission.</summary>
    public bool Campaign { get; init; }
    /// <summary>Print each screen as a player would see it on the way.</summary>
    public bool Screens { get; init; }
    /// <summary>Print the engine's log (its debug lines included) among the story of --offline and --campaign.</summary>
    public bool EngineLog { get; init; }
    /// <summary>The folder of the stored progress of --campaign; null: the user's application data.</summary>
    public string? Profile { get; init; }
    /// <summary>
    /// For tests: what the copies' web clients reach the run's services through, made around the handler that
    /// goes over the network (a fixture that answers faster or slower than the machine would); null: straight.
    /// </summary>
    internal Func<HttpMessageHandler, HttpMessageHandler>? ServicesThrough { get; init; }
    /// <summary>Ctrl+C and SIGTERM: a run they stop ends at its next frame; null: nothing stops it early.</summary>
    internal StopSignals? Stop { get; init; }
}
