namespace NetProtocol;

/// <summary>What a raise of a whole-number room property may do: the one rule of the service and of an offline room.</summary>
public static class PropertyRaise
{
    /// <summary>
    /// The value a raise of <paramref name="current"/> by <paramref name="amount"/> makes, or why it cannot be
    /// done (null when it can). A raise only adds: a negative amount, a value that is not a whole number and a
    /// sum past the largest int are refused, never wrapped.
    /// </summary>
    public static string? Refusal(string key, object? current, int amount, out int value)
    {
        value = 0;
        if (amount < 0) return $"a raise of \"{key}\" by {amount}: a raise only adds";
        if (current is not (null or int)) return $"\"{key}\" holds {current.GetType().Name}, not a whole number";
        long sum = (long)(current is int i ? i : 0) + amount;
        if (sum > int.MaxValue) return $"\"{key}\" would overflow";
        value = (int)sum;
        return null;
    }
}
