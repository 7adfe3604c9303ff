using System.Numerics;

namespace Vornak.Game.Content;

/// <summary>Building blocks the levels are put together from.</summary>
public static class LevelPieces
{
    /// <summary>A static box that collides, draws, and stops bullets.</summary>
    public static GameObject Solid(Engine.Engine engine, string name, Vector3 position, Vector3 size, Vector4 color,
        Quaternion? rotation = null, bool isStatic = true)
    {
        var go = engine.Scene.CreateObject(name);
        go.Tag = "scene";
        go.Transform.Position = position;
        go.Transform.Rotation = rotation ?? Quaternion.Identity;
        go.AddComponent<BoxCollider>().Size = size;
        MeshRenderer.Add(go, Meshes.Box(size), color, isStatic);
        return go;
    }
}
