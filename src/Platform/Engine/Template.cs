namespace Platform;

/// <summary>
/// An object template: a builder that fills a fresh root object with components and children.
/// Designers' values are set in object initialisers inside the builder.
/// </summary>
public sealed class Template
{
    public string Name { get; }
    internal Action<GameObject> Build { get; }

    public Template(string name, Action<GameObject> build)
    {
        Name = name;
        Build = build;
    }

    public override string ToString() => $"template {Name}";
}
