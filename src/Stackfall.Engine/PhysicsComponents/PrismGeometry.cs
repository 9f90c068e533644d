using System.Numerics;

namespace Stackfall.Engine;

/// <summary>A convex polygon in the x-z plane extruded along y: one block shape, drawn and collided alike.</summary>
public sealed class PrismGeometry
{
    public PrismGeometry(string name, Vector2[] outline, float height, float bevel = 0.05f)
    {
        if (outline.Length < 3) throw new ArgumentException("a prism needs at least three corners", nameof(outline));
        Name = name;
        Outline = outline;
        Height = height;
        Bevel = bevel;
    }

    public string Name { get; }

    /// <summary>Corners in object space (x, z), counter-clockwise seen from above.</summary>
    public Vector2[] Outline { get; }

    /// <summary>Extrusion height; the prism stands on y = 0.</summary>
    public float Height { get; }

    /// <summary>Rounding of the top edges, for the renderer.</summary>
    public float Bevel { get; }

    /// <summary>Offset of the collider from the object's origin (beyond standing on y = 0).</summary>
    public Vector3 Offset { get; init; }
}
