using NetProtocol;

namespace NetService;

// The service core by concern: paced replay of the cache to a late joiner.
public sealed partial class ServiceCore
{
    private void PaceReplays()
    {
        for (int i = _replaying.Count - 1; i >= 0; i--) PaceReplay(_replaying[i]);
    }

    /// <summary>Sends what the player's replay budget allows; once the backlog is empty, sends go straight out again.</summary>
    private void PaceReplay(ClientState c)
    {
        var now = Now;
        c.ReplayTokens = Math.Min(_options.ReplayBurstBytes, c.ReplayTokens + Math.Max(0, now - c.ReplayRefill) * _options.ReplayBytesPerSecond);
        c.ReplayRefill = now;
        var backlog = c.Backlog;
        while (backlog is { Count: > 0 } && c.ReplayTokens > 0)
        {
            var payload = backlog.Dequeue();
            c.ReplayTokens -= payload.Length;
            CountAndSend(c, payload, Delivery.ReliableOrdered);
        }
        if (backlog is { Count: 0 }) EndReplay(c);
    }

    /// <summary>Drops what is left of a late joiner's replay (done, left the room or gone); later sends go straight out.</summary>
    private void EndReplay(ClientState c)
    {
        if (c.Backlog is null) return;
        c.Backlog = null;
        _replaying.Remove(c);
    }
}
