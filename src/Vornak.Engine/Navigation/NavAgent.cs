using System.Numerics;

namespace Vornak.Engine;

/// <summary>
/// Steers its object along a path over the level's walkable grid toward <see cref="Destination"/>, at
/// <see cref="Speed"/> with <see cref="Acceleration"/>, turning at most <see cref="AngularSpeed"/>, and
/// stopping within <see cref="StoppingDistance"/>. It works from the object's current position every frame.
/// With <see cref="UpdatePosition"/> set it moves the object itself (on the ground with
/// <see cref="SnapToGround"/>); cleared, it only computes <see cref="DesiredVelocity"/> for a character
/// controller or motor on the same object to carry out, so the two never fight over the position.
/// </summary>
public sealed class NavAgent : Behaviour
{
    /// <summary>Top speed in metres per second.</summary>
    public float Speed = 3.5f;

    /// <summary>Fastest turn in degrees per second.</summary>
    public float AngularSpeed = 360f;

    /// <summary>Speed gained or lost per second.</summary>
    public float Acceleration = 8f;

    /// <summary>The agent stops once it is this close to the end of its path.</summary>
    public float StoppingDistance;

    /// <summary>Slow down ahead of the end of the path so the agent stops there instead of overshooting.</summary>
    public bool AutoBraking = true;

    /// <summary>Move the object's transform; clear it when something else (a character controller) moves the object.</summary>
    public bool UpdatePosition = true;

    /// <summary>Turn the object toward its motion.</summary>
    public bool UpdateRotation = true;

    /// <summary>While moving the object, keep it on the ground height (plus <see cref="BaseOffset"/>); clear it to leave the height to physics.</summary>
    public bool SnapToGround = true;

    public float BaseOffset;

    /// <summary>Pushed further than this off its path (by a controller, a blast), the agent searches again.</summary>
    public float RepathDeviation = 1.5f;

    private NavigationSystem? system;
    private List<Vector3> corners = new();
    private int cornerIndex;
    private int pathVersion = -1;
    private int goalCell = -1;
    private float currentSpeed;
    private bool hasDestination;
    private Vector3 destination;
    private Vector3 searchedFor;

    public Vector3 Destination
    {
        get => hasDestination ? destination : Transform.Position;
        set => SetDestination(value);
    }

    public NavPathStatus PathStatus { get; private set; }

    /// <summary>True while the agent has a path to follow (complete or partial).</summary>
    public bool HasPath => PathStatus is NavPathStatus.Complete or NavPathStatus.Partial;

    /// <summary>Metres left along the path from where the object is; 0 without a path.</summary>
    public float RemainingDistance { get; private set; }

    /// <summary>True once the agent is within the stopping distance of its path's end; cleared by a new destination.</summary>
    public bool HasArrived { get; private set; }

    /// <summary>Holds the agent where it is (braking) without forgetting its path.</summary>
    public bool IsStopped { get; set; }

    /// <summary>The velocity the agent wants this frame: along the path at the speed it allows, zero once arrived.</summary>
    public Vector3 DesiredVelocity { get; private set; }

    /// <summary>The velocity the agent moves at, reaching the desired one at its acceleration.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>The path corner the agent is heading for (its position without a path).</summary>
    public Vector3 SteeringTarget => HasPath ? corners[cornerIndex] : Transform.Position;

    /// <summary>The path from where it was searched (first) to its end (last).</summary>
    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Searches a path to the point; true when one (possibly partial) was found.</summary>
    public bool SetDestination(Vector3 target)
    {
        var nav = System;
        // Behaviour code sets the destination every frame. A target within the same cell only moves the end of
        // the path; one that moved a little and is in clear sight of the last corner does too, without a search.
        if (hasDestination && HasPath && pathVersion == nav.Version)
        {
            var grid = nav.Grid;
            int cell = CellIndex(grid, target);
            if (cell == goalCell)
            {
                destination = target;
                if (PathStatus == NavPathStatus.Complete && grid.IsWalkable(target)) MoveEnd(grid, target, cell);
                return true;
            }
            // On the last leg the object itself must see the new end; before it, the last corner must.
            var sight = cornerIndex >= corners.Count - 1 ? Transform.Position : corners[^2];
            if (PathStatus == NavPathStatus.Complete && corners.Count >= 2 && grid.IsWalkable(target)
                && Flat(target - corners[^1]).Length() <= EndDrift && grid.IsClear(sight, target))
            {
                destination = target;
                MoveEnd(grid, target, cell);
                return true;
            }
            // A target out of reach (a partial path, or it stands where nobody walks) gets the same path again
            // until it has moved off from where it was searched for: a failed search walks the whole reachable grid.
            if ((PathStatus == NavPathStatus.Partial || !grid.IsWalkable(target)) && Flat(target - searchedFor).Length() <= EndDrift)
            {
                destination = target;
                return true;
            }
        }
        destination = target;
        hasDestination = true;
        return Search();
    }

    /// <summary>Forgets the destination and the path; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        corners.Clear();
        PathStatus = NavPathStatus.None;
        RemainingDistance = 0f;
        HasArrived = false;
        goalCell = -1;
    }

    /// <summary>Puts the object at a point at once and searches again from there.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        currentSpeed = 0f;
        Velocity = Vector3.Zero;
        if (hasDestination) Search();
    }

    private NavigationSystem System => system ??= NavigationSystem.For(Engine);

    private bool Search()
    {
        var nav = System;
        PathStatus = nav.FindPath(Transform.Position, destination, corners);
        searchedFor = destination;
        pathVersion = nav.Version;
        goalCell = CellIndex(nav.Grid, destination);
        cornerIndex = Math.Min(1, corners.Count - 1);
        HasArrived = false;
        if (!HasPath)
        {
            corners.Clear();
            cornerIndex = 0;
            RemainingDistance = 0f;
        }
        else RemainingDistance = Remaining(Transform.Position);
        return HasPath;
    }

    /// <summary>How far a followed target may move before its end of the path is searched again rather than slid along.</summary>
    private const float EndDrift = 2f;

    private void MoveEnd(NavGrid grid, Vector3 target, int cell)
    {
        grid.CellOf(target, out int x, out int z);
        corners[^1] = new Vector3(target.X, grid.HeightAt(x, z), target.Z);
        goalCell = cell;
    }

    private static int CellIndex(NavGrid grid, Vector3 point)
    {
        grid.CellOf(point, out int x, out int z);
        return z * grid.Width + x;
    }

    protected override void OnEnable() => System.Register(this);

    protected override void OnDisable() => System.Unregister(this);

    protected override void OnCloned()
    {
        system = null;
        corners = new List<Vector3>();
        ResetPath();
        currentSpeed = 0f;
        pathVersion = -1;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var nav = System;
        if (hasDestination && pathVersion != nav.Version) Search();
        var position = Transform.Position;

        if (!HasPath || IsStopped || dt <= 0f)
        {
            Brake(dt);
            return;
        }
        if (OffPath(position)) Search();
        if (!HasPath)
        {
            Brake(dt);
            return;
        }

        float reach = MathF.Max(0.05f, nav.Grid.CellSize * 0.25f);
        while (cornerIndex < corners.Count - 1 && Flat(corners[cornerIndex] - position).Length() <= reach) cornerIndex++;

        RemainingDistance = Remaining(position);
        if (RemainingDistance <= StoppingDistance + 1e-3f)
        {
            Arrive();
            return;
        }
        HasArrived = false;

        var direction = MathX.NormalizeSafe(Flat(corners[cornerIndex] - position));
        float allowed = Speed;
        float left = RemainingDistance - StoppingDistance;
        if (AutoBraking) allowed = MathF.Min(allowed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * left));
        // Never ask for more than reaches the stop this frame, so a controller carrying it out does not overshoot.
        allowed = MathF.Min(allowed, left / dt);
        currentSpeed = MathF.Min(MathX.MoveTowards(currentSpeed, allowed, MathF.Max(Acceleration, 0f) * dt), allowed);
        DesiredVelocity = direction * allowed;
        Velocity = direction * currentSpeed;

        if (UpdatePosition)
        {
            position = Advance(position, MathF.Min(currentSpeed * dt, RemainingDistance - StoppingDistance));
            if (SnapToGround && nav.TryGetGroundHeight(position.X, position.Z, out float ground)) position.Y = ground + BaseOffset;
            Transform.Position = position;
            RemainingDistance = Remaining(position);
            if (RemainingDistance <= StoppingDistance + 1e-3f) Arrive();
        }
        if (UpdateRotation) Turn(Velocity.LengthSquared() > 1e-8f ? Velocity : DesiredVelocity, dt);
    }

    /// <summary>Walks the corners by a distance, turning at each corner it reaches.</summary>
    private Vector3 Advance(Vector3 position, float distance)
    {
        while (distance > 0f)
        {
            var corner = corners[cornerIndex];
            var leg = Flat(corner - position);
            float length = leg.Length();
            if (length > distance)
            {
                position += leg / length * distance;
                break;
            }
            position = new Vector3(corner.X, position.Y, corner.Z);
            distance -= length;
            if (cornerIndex >= corners.Count - 1) break;
            cornerIndex++;
        }
        return position;
    }

    private void Arrive()
    {
        HasArrived = true;
        currentSpeed = 0f;
        DesiredVelocity = Vector3.Zero;
        Velocity = Vector3.Zero;
    }

    private void Brake(float dt)
    {
        DesiredVelocity = Vector3.Zero;
        currentSpeed = MathX.MoveTowards(currentSpeed, 0f, MathF.Max(Acceleration, 0f) * dt);
        Velocity = currentSpeed <= 0f ? Vector3.Zero : MathX.NormalizeSafe(Velocity) * currentSpeed;
        if (UpdatePosition && currentSpeed > 0f) Transform.Position += Velocity * dt;
    }

    private void Turn(Vector3 heading, float dt)
    {
        var flat = Flat(heading);
        if (flat.LengthSquared() < 1e-8f) return;
        Transform.Rotation = Rotations.RotateTowards(Transform.Rotation, Rotations.LookRotation(flat), AngularSpeed * dt);
    }

    private float Remaining(Vector3 position)
    {
        if (corners.Count == 0) return 0f;
        float total = Flat(corners[cornerIndex] - position).Length();
        for (int i = cornerIndex; i < corners.Count - 1; i++) total += Flat(corners[i + 1] - corners[i]).Length();
        return total;
    }

    /// <summary>Whether the object is further than <see cref="RepathDeviation"/> from the leg it is on.</summary>
    private bool OffPath(Vector3 position)
    {
        if (cornerIndex == 0 || corners.Count < 2) return false;
        var a = Flat(corners[cornerIndex - 1]);
        var b = Flat(corners[cornerIndex]);
        var p = Flat(position);
        var ab = b - a;
        float t = ab.LengthSquared() < 1e-9f ? 0f : MathX.Clamp01(Vector3.Dot(p - a, ab) / ab.LengthSquared());
        return Vector3.Distance(p, a + ab * t) > RepathDeviation;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
