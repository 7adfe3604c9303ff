using System.Numerics;

namespace Vornak.Game.Character;

/// <summary>The record of one hit, sent by value with the message "OnHit" (and "DirectDamage").</summary>
public struct DamagePackage
{
    public Vector3 Position;
    /// <summary>Not normalised: its length is the push given to a dead replacement.</summary>
    public Vector3 Direction;
    public Vector3 Normal;
    public int Damage;
    public string ID;
    public string Team;
}

/// <summary>Base of explosions and projectiles: who caused them.</summary>
public abstract class DamageBase : Engine.Behaviour
{
    public string OwnerID = "";
    public string OwnerTeam = "";
}
