using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// Keeps up to <see cref="MaxObject"/> enemies alive around itself while a player is within its scale x,
/// one every <see cref="TimeSpawn"/> seconds. In a hosted game only the host creates them, as network
/// objects, so every peer fights the same zombies; clients create none.
/// </summary>
public sealed class EnemySpawner : Behaviour
{
    /// <summary>Enemies stand a little above the ground point, so their capsules start clear of it.</summary>
    public const float SpawnHeight = 0.05f;

    public GameObject?[] Objectman = Array.Empty<GameObject?>();
    public float TimeSpawn = 3f;
    public int MaxObject = 10;
    public string PlayerTag = "Player";
    public bool PlayerEnter = true;
    private float timetemp;
    private int indexSpawn;
    private List<GameObject> spawnList = new();
    public bool OnActive;
    private int ObjectsNumber;
    private List<GameObject> players = new();

    /// <summary>Everything this spawner created; destroyed entries stay and no longer count.</summary>
    public IReadOnlyList<GameObject> Spawned => spawnList;

    public int LivingCount => ObjectsNumber;

    protected override void OnCloned()
    {
        spawnList = new List<GameObject>();
        players = new List<GameObject>();
    }

    protected override void Start()
    {
        indexSpawn = Engine.Random.Range(0, Objectman.Length);
        timetemp = Time.Now;
    }

    protected override void Update()
    {
        OnActive = !PlayerEnter || PlayerWithinReach();
        if (!OnActive) return;
        ObjectExistCheck();
        if (Objectman.Length == 0 || Objectman[indexSpawn] == null || ObjectsNumber >= MaxObject) return;
        if (Time.Now <= timetemp + TimeSpawn) return;
        timetemp = Time.Now;
        var position = DetectGround(SpawnArea.RandomPoint(Transform, Engine.Random, SpawnHeight));
        var created = Create(Objectman[indexSpawn]!, position);
        if (created != null) spawnList.Add(created);
        indexSpawn = Engine.Random.Range(0, Objectman.Length);
    }

    public void ObjectExistCheck() => ObjectsNumber = SpawnArea.CountAlive(spawnList);

    public Vector3 DetectGround(Vector3 position) => SpawnArea.DetectGround(Engine.Physics, position, out _);

    /// <summary>The scale x is the activation radius; a player exactly on it does not count.</summary>
    private bool PlayerWithinReach()
    {
        players.Clear();
        Scene.FindGameObjectsWithTag(PlayerTag, players);
        float radius = Transform.LocalScale.X;
        bool near = false;
        foreach (var player in players)
            if (Vector3.Distance(player.Transform.Position, Transform.Position) < radius) near = true;
        players.Clear();
        return near;
    }

    private GameObject? Create(GameObject template, Vector3 position)
    {
        var network = Engine.Network;
        if (!network.IsActive) return Scene.Instantiate(template, position, Quaternion.Identity);
        if (!network.IsServer) return null;
        // Characters travel in group 0.
        return network.Instantiate(template, position, Quaternion.Identity, 0);
    }
}
