/*
 * Adds no members of its own; materials, visibility and bounds come from Renderer.
 */
namespace Platform;

public sealed class MeshRenderer : Renderer { }
