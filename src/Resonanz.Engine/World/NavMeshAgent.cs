using System.Numerics;
using Resonanz.Engine.Scene;

namespace Resonanz.Engine.World;

/// <summary>
/// A simple navigation agent on a flat ground: it walks in a straight line on the XZ plane toward its
/// destination at <see cref="speed"/> units per second (no acceleration), faces where it goes, and
/// keeps its object <see cref="baseOffset"/> above the ground. The ground height is where the agent
/// stood when it was first enabled (its object's height minus the offset); moving the object from
/// outside (a reset to a home position) is taken over as the agent's new place.
/// </summary>
public sealed class NavMeshAgent : Component
{
    private Vector3 ground;
    private Vector3 lastWritten;
    private bool placed;

    /// <summary>Units per second.</summary>
    public float speed = 3.5f;

    /// <summary>Height of the object above the ground, applied every frame.</summary>
    public float baseOffset;

    /// <summary>The agent counts as arrived within this distance.</summary>
    public float stoppingDistance;

    /// <summary>Turns the object to face the direction of travel (about the vertical axis).</summary>
    public bool updateRotation = true;

    /// <summary>While true the agent keeps its destination but does not move.</summary>
    public bool isStopped;

    /// <summary>A destination was set and not reset.</summary>
    public bool hasPath { get; private set; }

    /// <summary>Paths are straight lines, ready at once.</summary>
    public bool pathPending => false;

    /// <summary>Velocity of the last frame's movement, units per second.</summary>
    public Vector3 velocity { get; private set; }

    private Vector3 dest;

    /// <summary>Where the agent goes, on the ground below the given point.</summary>
    public Vector3 destination
    {
        get => dest;
        set => SetDestination(value);
    }

    public bool SetDestination(Vector3 target)
    {
        EnsurePlaced();
        dest = target with { Y = ground.Y };
        hasPath = true;
        return true;
    }

    public void ResetPath()
    {
        hasPath = false;
        velocity = Vector3.Zero;
    }

    /// <summary>Ground position of the agent (its object's position without the base offset).</summary>
    public Vector3 nextPosition
    {
        get
        {
            EnsurePlaced();
            return ground;
        }
    }

    /// <summary>Distance on the XZ plane to the destination; 0 without a path.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath)
            {
                return 0f;
            }
            EnsurePlaced();
            return Flat(dest - ground).Length();
        }
    }

    /// <summary>Puts the agent at a point (on the ground below it, plus the base offset).</summary>
    public void Warp(Vector3 groundPosition)
    {
        ground = groundPosition;
        placed = true;
        Apply();
    }

    public override void OnEnable() => placed = false;

    public override void Update()
    {
        EnsurePlaced();
        velocity = Vector3.Zero;
        if (hasPath && !isStopped)
        {
            var to = Flat(dest - ground);
            float dist = to.Length();
            float stepLength = speed * Host.Clock.DeltaTime;
            if (dist > stoppingDistance && dist > 0f && stepLength > 0f)
            {
                var dir = to / dist;
                float move = MathF.Min(stepLength, dist);
                ground += dir * move;
                if (move >= dist)
                {
                    ground = ground with { X = dest.X, Z = dest.Z };
                }
                velocity = dir * (move / Host.Clock.DeltaTime);
                if (updateRotation)
                {
                    transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
                }
            }
        }
        Apply();
    }

    private void EnsurePlaced()
    {
        var p = transform.position;
        if (!placed)
        {
            ground = p with { Y = p.Y - baseOffset };
            placed = true;
        }
        else if (p != lastWritten)
        {
            // Moved from outside since the last frame: take the new place, on the same ground height
            // unless the object was put at another height too.
            ground = p with { Y = p.Y - baseOffset };
        }
        lastWritten = p;
    }

    private void Apply()
    {
        var p = ground with { Y = ground.Y + baseOffset };
        transform.position = p;
        lastWritten = transform.position;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
