using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.World;

/// <summary>
/// Keeps up to <see cref="ObjMax"/> objects (crates, barrels) standing in its area, one attempt every
/// <see cref="timeSpawn"/> seconds. The host creates them on every peer; a client creates none; an offline
/// game only while the session is not an online one.
/// </summary>
public sealed class ObjectsSpawner : Behaviour
{
    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public GameObject?[] Obj = Array.Empty<GameObject?>();
    public int ObjMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    public bool PlaceOnGround = true;
    private float timeTemp;
    private List<GameObject> itemList = new();
    private int ObjectsNumber;

    public IReadOnlyList<GameObject> Spawned => itemList;

    protected override void OnCloned() => itemList = new List<GameObject>();

    protected override void Start()
    {
        if (SpawnOnStart) Spawn();
    }

    protected override void Update()
    {
        if (Time.Now > timeTemp + timeSpawn) Spawn();
    }

    public void ObjectExistCheck() => ObjectsNumber = SpawnArea.CountAlive(itemList);

    public Vector3 DetectGround(Vector3 position)
        => PlaceOnGround ? SpawnArea.AboveGround(Engine.Physics, position, Offset) : position;

    public void Spawn()
    {
        ObjectExistCheck();
        if (ObjectsNumber >= ObjMax) return;
        if (Obj.Length > 0)
        {
            var template = Obj[Engine.Random.Range(0, Obj.Length)];
            var position = DetectGround(SpawnArea.RandomPoint(Transform, Engine.Random, 0f));
            if (template != null && SpawnerSession.MayCreate(Engine))
            {
                var created = SpawnArea.CreateShared(Engine, template, position, Quaternion.Identity, 2);
                if (created != null) itemList.Add(created);
            }
        }
        timeTemp = Time.Now;
    }
}
