namespace Stepwise.Engine.Rendering;

/// <summary>The built-in mesh shapes a <see cref="MeshRenderer"/> can draw.</summary>
public enum MeshKind
{
    Cube,
    RoundedBox,
    Cylinder,
    Cone,
    Sphere,
    Torus,
    Plane,
}
