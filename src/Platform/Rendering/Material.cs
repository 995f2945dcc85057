/*
 * Keeps a surface's settings in five dictionaries, one per kind of value, keyed by property name
 * with case-sensitive ordinal matching. Setters ignore a null name, and getters answer a null or
 * unset name with a default, adding no entry. The shorthand properties go through the same getters
 * and setters under two fixed names. Renderer uses the copy constructor to give itself its own
 * instance of a shared material.
 */
using System.Numerics;

namespace Platform;

/// <summary>A surface: a main colour, textures and their offsets by property name ("_MainTex"), and named values.</summary>
public sealed class Material
{
    public const string MainTex = "_MainTex";
    public const string MainColor = "_Color";

    private readonly Dictionary<string, Texture?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> offsets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector2> scales = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    /// <summary>
    /// Seeds the main colour with white, because GetColor answers black for a colour that was never
    /// set.
    /// </summary>
    public Material(string name = "Default-Material") { this.name = name ?? ""; colors[MainColor] = Color.white; }

    /// <summary>A copy with its own values (the per-renderer instance).</summary>
    public Material(Material source)
    {
        name = source.name;
        // Only the reference is copied: setting another texture on the copy leaves the source
        // alone, but renaming the shared texture shows in both.
        foreach (var (k, v) in source.textures) textures[k] = v;
        foreach (var (k, v) in source.offsets) offsets[k] = v;
        foreach (var (k, v) in source.scales) scales[k] = v;
        foreach (var (k, v) in source.colors) colors[k] = v;
        foreach (var (k, v) in source.floats) floats[k] = v;
    }

    public string name { get; set; }

    public Color color { get => GetColor(MainColor); set => SetColor(MainColor, value); }
    public Texture? mainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }
    public Vector2 mainTextureOffset { get => GetTextureOffset(MainTex); set => SetTextureOffset(MainTex, value); }

    public void SetTexture(string property, Texture? texture) { if (property is not null) textures[property] = texture; }
    public Texture? GetTexture(string property) => property is not null && textures.TryGetValue(property, out var t) ? t : null;
    /// <summary>
    /// Offsets and scales don't count, but a texture entry holding null does: after
    /// SetTexture("_MainTex", null) this is true while GetTexture returns null.
    /// </summary>
    public bool HasProperty(string property) => property is not null && (textures.ContainsKey(property) || colors.ContainsKey(property) || floats.ContainsKey(property));

    public void SetTextureOffset(string property, Vector2 offset)
    {
        // One NaN or infinite component drops the whole call, so the earlier offset stays.
        if (property is not null && float.IsFinite(offset.X) && float.IsFinite(offset.Y)) offsets[property] = offset;
    }

    public Vector2 GetTextureOffset(string property) => property is not null && offsets.TryGetValue(property, out var o) ? o : Vector2.Zero;
    public void SetTextureScale(string property, Vector2 scale) { if (property is not null) scales[property] = scale; }
    public Vector2 GetTextureScale(string property) => property is not null && scales.TryGetValue(property, out var s) ? s : Vector2.One;
    public void SetColor(string property, Color value) { if (property is not null) colors[property] = value; }
    public Color GetColor(string property) => property is not null && colors.TryGetValue(property, out var c) ? c : Color.black;
    public void SetFloat(string property, float value) { if (property is not null && float.IsFinite(value)) floats[property] = value; }
    public float GetFloat(string property) => property is not null && floats.TryGetValue(property, out var f) ? f : 0f;

    public override string ToString() => $"material {name} {color.ToHexRgba()} tex={mainTexture?.name ?? "-"}";
}
