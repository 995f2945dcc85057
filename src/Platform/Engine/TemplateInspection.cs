namespace Platform;

/// <summary>Reading what a template holds without bringing it to life.</summary>
public static class TemplateInspection
{
    /// <summary>
    /// Builds the template under an inactive holder, so that none of its creation, enable or start hooks
    /// run, hands the built root to <paramref name="read"/>, and removes it again at once. The components
    /// seen by <paramref name="read"/> are gone afterwards: copy out what is needed.
    /// </summary>
    public static T Inspect<T>(this World world, Template template, Func<GameObject, T> read)
    {
        using var scope = world.Enter();
        var holder = new GameObject(world, "template inspection", null);
        holder.SetActive(false);
        try { return read(world.Instantiate(template, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, holder.transform)); }
        finally { world.DestroyImmediate(holder); }
    }
}
