/*
 * Puts a named object in the current world at a given centre and attaches one collider to it, so a
 * physics test gets its shape in one call. The builders read World.Current, so they must run where
 * a world is current, as inside TestGame.Do.
 */
using System.Numerics;

namespace Platform.Tests.Physics;

/// <summary>Small builders for physics fixtures; call inside a world scope.</summary>
internal static class Shapes
{
    public static BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null, bool trigger = false)
    {
        var go = World.Current.CreateObject(name, center);
        // With no rotation given, the object keeps the one CreateObject left it with.
        if (rotation is { } r) go.transform.rotation = r;
        return go.AddComponent(new BoxCollider { size = size, isTrigger = trigger });
    }

    public static SphereCollider Sphere(string name, Vector3 center, float radius, bool trigger = false)
    {
        var go = World.Current.CreateObject(name, center);
        return go.AddComponent(new SphereCollider { radius = radius, isTrigger = trigger });
    }

    public static CapsuleCollider Capsule(string name, Vector3 center, float radius, float height)
    {
        var go = World.Current.CreateObject(name, center);
        return go.AddComponent(new CapsuleCollider { radius = radius, height = height });
    }

    /// <summary>A flat floor whose top is at y = 0.</summary>
    public static BoxCollider Floor(float size = 100f) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size));
}
