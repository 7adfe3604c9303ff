using System.Numerics;
using Vornak.Engine;
using Vornak.Game.World;

namespace Vornak.Game.Session;

/// <summary>
/// A spawn area: its position is the centre and its x and z scale the extents. A point is taken only where
/// nothing solid stands (another player's capsule above all); otherwise the next free point of the area, then
/// rings around it. Players who join at the same moment cannot see each other yet, so each starts its search at
/// a place of its own: its peer number further along the same list.
/// </summary>
public sealed class PlayerSpawner : Behaviour
{
    public Vector3 Offset = Vector3.UnitY;

    /// <summary>The offset search around a taken area: rings this far apart (a capsule's width and some room), with this many places each.</summary>
    public const float RingStep = 1.2f;
    public const int RingPlaces = 8;
    public const int Rings = 3;

    /// <summary>The body checked for room when no template says otherwise: the player's capsule.</summary>
    public const float DefaultRadius = 0.35f, DefaultHeight = 1.8f;

    /// <summary>The lowest sphere of the room check starts this far above the ground, so the ground itself does not count.</summary>
    public const float Clearance = 0.1f;

    /// <summary>The most grid points of an area looked at for a free one.</summary>
    public const int MaxGridPoints = 400;

    private readonly List<Collider> overlaps = new();

    /// <summary>A random ground point on a whole-unit grid around the centre where a body fits, else the nearest free place the search finds.</summary>
    public Vector3 SpawnPoint() => SpawnPoint(DefaultRadius, DefaultHeight);

    public Vector3 SpawnPoint(float radius, float height)
    {
        var scale = Transform.LossyScale;
        int sx = (int)(scale.X * 0.5f), sz = (int)(scale.Z * 0.5f);
        int width = Math.Max(1, 2 * sx), depth = Math.Max(1, 2 * sz);
        int grid = Math.Min(width * depth, MaxGridPoints);
        var chosen = SpawnArea.RandomPoint(Transform, Engine.Random, 0f);
        int first = (int)(chosen.X - Transform.Position.X) + sx + width * ((int)(chosen.Z - Transform.Position.Z) + sz);
        int total = grid + Rings * RingPlaces;
        int start = Math.Clamp(first, 0, grid - 1) + (Engine.Network.IsActive ? Math.Max(0, Engine.Network.LocalPeer.Number) : 0);
        for (int i = 0; i < total; i++)
        {
            var at = Candidate((start + i) % total, grid, width, sx, sz, chosen);
            bool grounded = Engine.Physics.Raycast(at, -Vector3.UnitY, out var ground, SpawnArea.GroundReach);
            // Ground that is someone's head is no ground to stand on.
            if (grounded && ground.Collider is { } below && below.Transform.Root.GameObject.GetComponent<Character.CharacterSystem>() != null) continue;
            var feet = grounded ? ground.Point : at;
            if (!Occupied(feet, radius, height)) return grounded ? feet + Offset : at;
        }
        return DetectGround(chosen);
    }

    /// <summary>Place <paramref name="index"/> of the search: the area's grid points in order, then the rings around the drawn point.</summary>
    private Vector3 Candidate(int index, int grid, int width, int sx, int sz, Vector3 chosen)
    {
        if (index < grid) return Transform.Position + new Vector3(index % width - sx, 0f, index / width - sz);
        int k = index - grid;
        float radius = RingStep * (k / RingPlaces + 1);
        float angle = MathF.Tau * (k % RingPlaces) / RingPlaces;
        return chosen + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
    }

    /// <summary>Whether anything solid stands where a body of this size would stand on <paramref name="feet"/>.</summary>
    private bool Occupied(Vector3 feet, float radius, float height)
    {
        var physics = Engine.Physics;
        for (int i = 0; i < 3; i++)
        {
            float y = MathX.Lerp(radius + Clearance, MathF.Max(radius + Clearance, height - radius), i * 0.5f);
            if (physics.OverlapSphere(feet + new Vector3(0, y, 0), radius, overlaps) > 0) return true;
        }
        return false;
    }

    public GameObject Spawn(GameObject player)
    {
        var capsule = player.GetComponent<CharacterController>();
        var point = capsule != null ? SpawnPoint(capsule.Radius, capsule.Height) : SpawnPoint();
        Engine.Log.Write("Spawn " + player.Name);
        if (!Engine.Network.IsActive) return Scene.Instantiate(player, point, Quaternion.Identity);
        return Engine.Network.Instantiate(player, point, Quaternion.Identity, 0)
               ?? throw new InvalidOperationException($"{player.Name} cannot be created over the network.");
    }

    public Vector3 DetectGround(Vector3 position) => SpawnArea.AboveGround(Engine.Physics, position, Offset);
}

/// <summary>The level's spectator camera: on while the player has no living character, following the dead body.</summary>
public sealed class SpectreCamera : Behaviour
{
    public Vector3 LookAtPosition;
    public Vector3 PositionOffset = new(0, 2, 3);
    public GameObject? LookAtObject;
    private bool useragdoll;
    private bool lookAtSomething;

    private Camera? Cam => GetComponent<Camera>();
    private AudioListener? Listener => GetComponent<AudioListener>();

    protected override void Start()
    {
        LookAtPosition = Transform.Forward * 10f;
        if (Listener != null && Cam != null) Listener.Enabled = !Cam.Enabled;
    }

    public void Active(bool active)
    {
        if (Cam != null) Cam.Enabled = active;
        if (Listener != null) Listener.Enabled = active;
    }

    public bool IsActive => Cam != null && Cam.Enabled;

    public void LookingAt(Vector3 position) => LookAtPosition = position;

    public void LookingAtObject(GameObject obj) => LookAtObject = obj;

    protected override void Update()
    {
        lookAtSomething = false;
        if (LookAtObject != null)
        {
            lookAtSomething = true;
            if (!useragdoll) LookAtPosition = LookAtObject.Transform.Position;
            var ragdoll = LookAtObject.GetComponent<Character.RagdollReplace>();
            if (ragdoll != null && ragdoll.RootRagdoll != null)
            {
                useragdoll = true;
                LookAtPosition = ragdoll.RootRagdoll.Transform.Position;
            }
        }
        if (!lookAtSomething) return;
        Transform.Position = ClearOfWalls(LookAtPosition, LookAtPosition + PositionOffset);
        var look = LookAtPosition - Transform.Position;
        if (look.LengthSquared() < 1e-8f) return;
        var towards = Rotations.LookRotation(look, Vector3.UnitY);
        // A body just fallen is framed at once; from then on the view eases after it.
        Transform.Rotation = ReferenceEquals(framed, LookAtObject) ? Rotations.Slerp(Transform.Rotation, towards, Time.DeltaTime * 10f) : towards;
        framed = LookAtObject;
    }

    private GameObject? framed;

    /// <summary>Height above the followed point from which the camera's way out is swept (above a body lying down).</summary>
    public const float PivotHeight = 1f;

    /// <summary>
    /// The wanted place pulled back toward the followed point so that no solid geometry comes between the two
    /// or within the camera's near plane: the view never ends inside a wall.
    /// </summary>
    private Vector3 ClearOfWalls(Vector3 target, Vector3 wanted)
    {
        var physics = Engine.Physics;
        float radius = NearPlaneReach();
        var followed = LookAtObject != null ? LookAtObject.Transform : null;
        var pivot = target + Vector3.UnitY * PivotHeight;
        // A thin probe: the body may lie right on the ground, which a fat sphere would touch at once.
        const float probe = 0.02f;
        if (physics.SphereCast(target, probe, Vector3.UnitY, out var above, PivotHeight + radius, ignoreHierarchy: followed, accept: IsScenery))
            pivot = target + Vector3.UnitY * Math.Max(0f, above.Distance - radius);
        var way = wanted - pivot;
        float length = way.Length();
        if (length < 1e-4f) return wanted;
        if (!physics.SphereCast(pivot, radius, way / length, out var hit, length, ignoreHierarchy: followed, accept: IsScenery)) return wanted;
        return pivot + way / length * hit.Distance;
    }

    /// <summary>
    /// What the view backs off from: the level and what stands in it. Characters and bodies are passed through;
    /// they crowd round the fallen, and backing off from each would pull the view down into the body.
    /// </summary>
    private static readonly Predicate<Collider> IsScenery = collider =>
    {
        var root = collider.Transform.Root.GameObject;
        return root.GetComponent<CharacterController>() == null && root.GetComponent<Character.RagdollReplace>() == null;
    };

    /// <summary>Distance from the camera to the corners of its near plane: a sphere this big keeps the plane out of walls.</summary>
    private float NearPlaneReach()
    {
        var cam = Cam;
        if (cam == null) return 0.3f;
        float tanHalf = MathF.Tan(cam.FieldOfView * 0.5f * Rotations.Deg2Rad);
        float aspect = Math.Max(1f, Engine.Screen.Aspect);
        return cam.NearClipPlane * MathF.Sqrt(1f + tanHalf * tanHalf * (1f + aspect * aspect));
    }
}

/// <summary>Marks the first-person camera object of a character template.</summary>
public sealed class FPSCamera : Behaviour
{
    public Camera? MainCamera;
    public GameObject? FPSItemView;
}

/// <summary>Shows the first-person camera on the owner's copy and the body on everyone else's.</summary>
public sealed class PlayerView : Behaviour
{
    public FPSCamera? FPScamera;
    public const string CameraName = "FPScamera";

    public List<GameObject> PlayerObjects = new();

    protected override void Awake()
    {
        var child = Transform.Find(CameraName);
        FPScamera = child == null ? null : child.GameObject.GetComponent<FPSCamera>();
    }

    protected override void Start() => SetActive();

    protected override void Update() => SetActive();

    public void SetActive()
    {
        var view = GetComponent<NetworkView>();
        bool local = !Engine.Network.IsActive || (view != null && view.IsMine);
        foreach (var part in PlayerObjects)
            if (part != null) part.SetActive(!local);
        if (FPScamera != null) FPScamera.GameObject.SetActive(local);
    }
}
