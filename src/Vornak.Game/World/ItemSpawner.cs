using System.Numerics;
using Vornak.Engine;
using Vornak.Game.Items;

namespace Vornak.Game.World;

/// <summary>
/// Scatters loot: every <see cref="timeSpawn"/> seconds, while fewer than <see cref="ItemMax"/> of its items
/// lie about, one item drawn from a random loot list appears in its area. The host creates it on every peer;
/// a client creates none; an offline game only while the session is not an online one.
/// </summary>
public sealed class ItemSpawner : Behaviour
{
    /// <summary>Candidate points start this far above the spawner, so its own height stays clear of what it drops onto.</summary>
    public const float SpawnHeight = 0.5f;

    public bool SpawnOnStart = true;
    public float timeSpawn = 120f;
    public int ItemMax = 3;
    public Vector3 Offset = new(0f, 0.1f, 0f);
    private float timeTemp;
    private List<GameObject> itemList = new();
    public LootList[] loot = Array.Empty<LootList>();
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

    public Vector3 DetectGround(Vector3 position) => SpawnArea.AboveGround(Engine.Physics, position, Offset);

    public void GetPlayer() { }

    public void Spawn()
    {
        ObjectExistCheck();
        if (ObjectsNumber >= ItemMax) return;
        if (loot.Length > 0)
        {
            var list = loot[Engine.Random.Range(0, loot.Length)];
            var item = list != null && list.items.Count > 0 ? list.items[Engine.Random.Range(0, list.items.Count)] : null;
            var position = DetectGround(SpawnArea.RandomPoint(Transform, Engine.Random, SpawnHeight));
            if (item != null && SpawnerSession.MayCreate(Engine))
            {
                var template = item.GameObject;
                var created = SpawnArea.CreateShared(Engine, template, position, template.Transform.Rotation, ItemNetworkGroups.WorldItems);
                if (created != null) itemList.Add(created);
            }
        }
        timeTemp = Time.Now;
    }
}
