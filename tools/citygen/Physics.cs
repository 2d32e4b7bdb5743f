/*
 * Builds the JSON entries for physics components through C.Of, a fresh node on each call, because
 * a JSON node can have only one parent and so cannot be shared between scene objects.
 */
using System.Text.Json.Nodes;

namespace Whirlwind.CityGen;

/// <summary>The engine's physics components as the scene file names them. Collider sizes are in the object's own units (its scale applies).</summary>
internal static class Physics
{
    public static JsonObject Body(float mass, bool kinematic = false, bool gravity = true) =>
        C.Of("RigidBody", ("Mass", mass), ("Kinematic", kinematic), ("AffectedByGravity", gravity));

    /// <summary>
    /// With the default size of 1 the box follows the object's scale: a bus scaled to (10, 3, 2.6)
    /// gets a collider of just that size. C.V rounds size and centre to three decimals.
    /// </summary>
    public static JsonObject Box(float sx = 1, float sy = 1, float sz = 1, bool trigger = false, float cy = 0) =>
        C.Of("ColliderBox", ("Size", C.V(sx, sy, sz)), ("Center", C.V(0, cy, 0)), ("IsTrigger", trigger));

    public static JsonObject Sphere(float radius = 0.5f, bool trigger = false) =>
        C.Of("ColliderSphere", ("Radius", radius), ("IsTrigger", trigger));

    public static JsonObject Cylinder(float radius = 0.5f, float height = 1, bool trigger = false, Vec center = default) =>
        C.Of("ColliderCylinder", ("Radius", radius), ("Height", height), ("Center", center.Json()), ("IsTrigger", trigger));

    public static JsonObject Mover(float height, float radius, float centerY) =>
        C.Of("CharacterMover", ("Height", height), ("Radius", radius), ("Center", C.V(0, centerY, 0)), ("SkinWidth", 0.08f));
}
