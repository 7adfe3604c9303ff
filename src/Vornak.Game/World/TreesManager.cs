using System.Globalization;
using System.Numerics;
using System.Text;
using Vornak.Engine;
using Vornak.Game.Character;
using Vornak.Game.Items;

namespace Vornak.Game.World;

/// <summary>The hit points left to one tree that has been hit, by its place in the terrain's tree list.</summary>
public sealed class TreeLogger
{
    public int index;
    public int HP;
}

/// <summary>
/// Lets players chop the terrain's painted trees: hits reaching the terrain damage the trees standing within
/// <see cref="BlastArea"/> of the hit, a tree out of hit points leaves the terrain and drops wood around the
/// hit, and after <see cref="ResetTime"/> every tree grows back. In a hosted game the host decides and the
/// scene manager tells the others; offline everything happens here.
/// </summary>
public sealed class TreesManager : Behaviour
{
    public int TreeHP = 200;
    public int DropNum = 10;
    public float DropArea = 3f;
    public Terrain? terrain;
    public float BlastArea = 0.5f;
    public GameObject? WoodDrop;
    public float ResetTime = 600f;
    public List<int> RemovedIndexList = new();
    public SceneManager? sceneManage;
    public List<TreeLogger> TreeLoggers = new();
    public TreeInstance[]? treesBackup;
    public int ChopIndex;
    public bool hited;
    private float timeTemp;

    /// <summary>Navigation around a felled tree is sampled again this far out from its foot.</summary>
    private const float NavigationRefreshRadius = 1.5f;

    private const char IndexSeparator = ',';

    protected override void OnCloned()
    {
        RemovedIndexList = new List<int>(RemovedIndexList);
        TreeLoggers = new List<TreeLogger>();
    }

    protected override void Start()
    {
        sceneManage = Scene.FindObjectOfType<SceneManager>();
        if (sceneManage != null && Engine.Network.IsActive && !Engine.Network.IsServer) sceneManage.GetInitializeeScene();
        terrain ??= GetComponent<Terrain>();
        timeTemp = Time.Now;
        BackupTree();
    }

    protected override void Update()
    {
        hited = false;
        if (Time.Now < timeTemp + ResetTime) return;
        var network = Engine.Network;
        if (!network.IsActive) ResetTrees();
        else if (network.IsServer) sceneManage?.ResetAllTrees();
        timeTemp = Time.Now;
    }

    protected override void OnApplicationQuit()
    {
        if (terrain != null && treesBackup != null) terrain.TreeInstances = treesBackup;
    }

    /// <summary>What a blow on a trunk knocks off, on every peer that sees the blow.</summary>
    public GameObject? HitFX;

    /// <summary>How long the chips of a blow stay.</summary>
    private const float HitFXSeconds = 1f;

    /// <summary>Receiver of the message "OnHit": one hit per frame reaches the trees, on the deciding peer only.</summary>
    public void OnHit(DamagePackage package)
    {
        if (!hited && HitFX != null && TreeAt(package.Position) >= 0)
        {
            var chips = Scene.Instantiate(HitFX, package.Position, Quaternion.Identity);
            if (package.Normal.LengthSquared() > 1e-12f) chips.Transform.Forward = package.Normal;
            Scene.Destroy(chips, HitFXSeconds);
        }
        var network = Engine.Network;
        if (hited || (network.IsActive && !network.IsServer)) return;
        Cuttree(package.Position, package.Damage);
        hited = true;
    }

    public void Cuttree(Vector3 position, int damage)
    {
        if (terrain == null) return;
        var trees = terrain.TreeInstances;
        var origin = ActiveTerrainOrigin();
        for (int i = 0; i < trees.Length; i++)
        {
            if (!InReach(trees[i], origin, position)) continue;
            if (!LoggerApplyDamage(damage, i)) continue;
            Drop(position);
            RemovedIndexList.Add(i);
            SendARemovedTree(i);
            return;
        }
    }

    /// <summary>The first tree in the list that a hit at the point reaches, or -1.</summary>
    public int TreeAt(Vector3 position)
    {
        if (terrain == null) return -1;
        var trees = terrain.TreeInstances;
        var origin = ActiveTerrainOrigin();
        for (int i = 0; i < trees.Length; i++)
            if (InReach(trees[i], origin, position)) return i;
        return -1;
    }

    /// <summary>
    /// Whether the trunk passes within <see cref="BlastArea"/> of the point, measured from its bark: a blow lands
    /// on the bark, and a thick trunk is wider than the area.
    /// </summary>
    private bool InReach(in TreeInstance tree, Vector3 origin, Vector3 position)
    {
        var foot = tree.Position * terrain!.Size + origin;
        foot.Y = position.Y;
        return Vector3.Distance(foot, position) - TrunkRadius(tree) < BlastArea;
    }

    private float TrunkRadius(in TreeInstance tree)
    {
        var prototypes = terrain!.TreePrototypes;
        if (tree.PrototypeIndex < 0 || tree.PrototypeIndex >= prototypes.Count) return 0f;
        return prototypes[tree.PrototypeIndex].TrunkRadius * (tree.WidthScale > 0f ? tree.WidthScale : 1f);
    }

    /// <summary>Tree positions count from the scene's active terrain (the first enabled one), as the terrain engine places them.</summary>
    private Vector3 ActiveTerrainOrigin()
    {
        var active = Scene.FindObjectOfType<Terrain>();
        return (active ?? terrain!).Transform.Position;
    }

    public bool LoggerChecker(int index)
    {
        foreach (var logger in TreeLoggers)
            if (logger.index == index) return false;
        TreeLoggers.Add(new TreeLogger { index = index, HP = TreeHP });
        return true;
    }

    /// <summary>The first hit only marks the tree at full hit points; damage counts from the second on.</summary>
    public bool LoggerApplyDamage(int damage, int index)
    {
        if (LoggerChecker(index)) return false;
        foreach (var logger in TreeLoggers)
        {
            if (logger.index != index) continue;
            logger.HP -= damage;
            return logger.HP <= 0;
        }
        return false;
    }

    /// <summary>Logs are dropped onto the ground from this far above the blow, so on a slope none lands inside the hill.</summary>
    private const float DropProbeHeight = 5f;

    public void Drop(Vector3 position)
    {
        if (WoodDrop == null) return;
        var random = Engine.Random;
        for (int i = 0; i < DropNum; i++)
        {
            var offset = new Vector3(random.Range(-DropArea, DropArea), DropProbeHeight, random.Range(-DropArea, DropArea));
            var ground = DetectGround(position + offset);
            SpawnArea.CreateShared(Engine, WoodDrop, ground, WoodDrop.Transform.Rotation, ItemNetworkGroups.WorldItems);
        }
    }

    public Vector3 DetectGround(Vector3 position) => SpawnArea.DetectGround(Engine.Physics, position, out _);

    public void SendARemovedTree(int index)
    {
        var network = Engine.Network;
        if (network.IsActive && !network.IsServer) return;
        RemoveATrees(index);
        if (network.IsActive) sceneManage?.SendRemovedTreeIndex(index);
    }

    /// <summary>Takes one tree out of the terrain, keeping the others' order; an index outside the list removes nothing.</summary>
    public void RemoveATrees(int index)
    {
        if (terrain == null) return;
        var trees = terrain.TreeInstances;
        if (index < 0 || index >= trees.Length) return;
        var foot = terrain.TreeWorldPosition(trees[index]);
        var kept = new TreeInstance[trees.Length - 1];
        Array.Copy(trees, 0, kept, 0, index);
        Array.Copy(trees, index + 1, kept, index, trees.Length - index - 1);
        terrain.TreeInstances = kept;
        NavigationSystemOrNull()?.RefreshAround(foot, NavigationRefreshRadius);
    }

    private NavigationSystem? NavigationSystemOrNull() => Engine.GetSystem<NavigationSystem>();

    public string GetRemovedTrees() => FormatIndices(RemovedIndexList);

    /// <summary>Each index followed by a comma, the empty list as the empty text.</summary>
    public static string FormatIndices(IReadOnlyList<int> indices)
    {
        var text = new StringBuilder();
        foreach (int index in indices) text.Append(index.ToString(CultureInfo.InvariantCulture)).Append(IndexSeparator);
        return text.ToString();
    }

    /// <summary>The indices of a list text in order; pieces that are no whole number are skipped.</summary>
    public static List<int> ParseIndices(string? text)
    {
        var indices = new List<int>();
        if (string.IsNullOrEmpty(text)) return indices;
        foreach (var piece in text.Split(IndexSeparator))
            if (int.TryParse(piece, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index)) indices.Add(index);
        return indices;
    }

    /// <summary>
    /// Takes the host's whole list of removals and replays it, in order, on the trees as the level started, so a
    /// peer that already applied some of them one by one ends with the same trees and not fewer.
    /// </summary>
    public void UpdateRemovedTrees(string text)
    {
        if (terrain == null) return;
        RemovedIndexList.Clear();
        RemovedIndexList.AddRange(ParseIndices(text));
        var trees = new List<TreeInstance>(treesBackup ?? terrain.TreeInstances);
        foreach (int index in RemovedIndexList)
            if (index >= 0 && index < trees.Count) trees.RemoveAt(index);
        terrain.TreeInstances = trees.ToArray();
        NavigationSystemOrNull()?.Invalidate();
    }

    public void ResetTrees()
    {
        RemovedIndexList.Clear();
        TreeLoggers.Clear();
        if (terrain == null || treesBackup == null) return;
        terrain.TreeInstances = treesBackup;
        NavigationSystemOrNull()?.Invalidate();
    }

    public void BackupTree()
    {
        if (terrain != null) treesBackup = terrain.TreeInstances;
    }
}
