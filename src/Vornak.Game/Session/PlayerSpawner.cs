using System.Numerics;
using Vornak.Engine;
using Vornak.Game.World;

namespace Vornak.Game.Session;

/// <summary>A spawn area: its position is the centre and its x and z scale the extents.</summary>
public sealed class PlayerSpawner : Behaviour
{
    public Vector3 Offset = Vector3.UnitY;

    /// <summary>A random ground point on a whole-unit grid around the centre.</summary>
    public Vector3 SpawnPoint() => DetectGround(SpawnArea.RandomPoint(Transform, Engine.Random, 0f));

    public GameObject Spawn(GameObject player)
    {
        var point = SpawnPoint();
        Engine.Log.Write("Spawn " + player.Name);
        if (!Engine.Network.IsActive) return Scene.Instantiate(player, point, Quaternion.Identity);
        return Engine.Network.Instantiate(player, point, Quaternion.Identity, 0)
               ?? throw new InvalidOperationException($"{player.Name} cannot be created over the network.");
    }

    public Vector3 DetectGround(Vector3 position)
    {
        var ground = SpawnArea.DetectGround(Engine.Physics, position, out bool grounded);
        return grounded ? ground + Offset : position;
    }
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
        var look = LookAtPosition - Transform.Position;
        if (look.LengthSquared() > 1e-8f)
            Transform.Rotation = Rotations.Slerp(Transform.Rotation, Rotations.LookRotation(look, Vector3.UnitY), Time.DeltaTime * 10f);
        Transform.Position = LookAtPosition + PositionOffset;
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
