using System.Numerics;

namespace Stackfall.Engine.Physics;

/// <summary>How a body takes part in the simulation.</summary>
public enum BodyMotion
{
    /// <summary>Never moves by itself; moving it teleports.</summary>
    Static,
    /// <summary>Moved by the game (see <see cref="PhysicsBody.MoveKinematic"/>); pushes dynamic bodies, is not pushed.</summary>
    Kinematic,
    /// <summary>Fully simulated.</summary>
    Dynamic,
}

/// <summary>Which solver moves a dynamic body.</summary>
public enum BodySolver
{
    /// <summary>Jitter2's rigid-body step.</summary>
    Jitter,
    /// <summary>
    /// Our exact swept-circle solver, for a sphere flying flat among the other colliders' footprints: no tunnelling at
    /// any speed, one contact per bounce. It holds only while the body is a dynamic sphere locked in height and
    /// rotation (and free in x and z); while that does not hold (its locks cleared, say) Jitter moves it.
    /// </summary>
    Planar,
}

/// <summary>Degrees of freedom frozen on a dynamic body.</summary>
[Flags]
public enum AxisLock
{
    /// <summary>Nothing frozen.</summary>
    None = 0,
    /// <summary>No motion along world x.</summary>
    PositionX = 1,
    /// <summary>No motion along world y.</summary>
    PositionY = 2,
    /// <summary>No motion along world z.</summary>
    PositionZ = 4,
    /// <summary>No rotation at all.</summary>
    Rotation = 8,
}

/// <summary>The nearest collider hit by a ray.</summary>
public readonly record struct RaycastHit(PhysicsBody Body, Vector3 Point, Vector3 Normal, float Distance);
