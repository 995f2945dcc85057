namespace Platform;

/// <summary>A renderer for animated, skinned meshes (characters).</summary>
public sealed class SkinnedMeshRenderer : Renderer { }
