using System.Numerics;
using Vornak.Engine;

namespace Vornak.Game.Character;

/// <summary>
/// Anything that can be hurt and killed: hit points and armor, team filtering, pain sounds, the owner's
/// hit-point broadcast, death, and the dead replacement that takes over the pose of the dead object.
/// The owner's numbers win: it sends them after every hit and alone decides the death.
/// </summary>
public class DamageManager : Behaviour
{
    public int HP = 100;
    public int HPmax = 100;
    public int Armor;
    public int Armormax = 100;
    public GameObject? DeadReplacement;
    public float DeadReplaceLifeTime = 180f;
    public bool isAlive = true;
    public AudioClip[] SoundPain = Array.Empty<AudioClip>();
    public AudioSource? Audiosource;
    public string LastHitByID = "";

    /// <summary>The team of the last attacker: creatures hit without an ID of their own.</summary>
    public string LastHitByTeam = "";

    /// <summary>Who last took hit points from this copy, and when (<see cref="AttackerWithin"/>).</summary>
    public string HurtByID = "";
    public float HurtAt = float.NegativeInfinity;

    /// <summary>Set where this life's death has been counted on the scoreboard: a life dies once.</summary>
    public bool DeathCounted;
    public int spawnLevel;
    public bool dieByLifeTime;
    public bool spectreThis;
    public string Team = "";

    private bool isQuitting;
    private Vector3 directionHit;

    protected NetworkView? View => GetComponent<NetworkView>();

    /// <summary>True on the peer whose copy decides (the owner), or offline.</summary>
    protected bool IsOwnerOrOffline => !Engine.Network.IsActive || (View is { } v && v.IsMine);

    protected override void Start()
    {
        Audiosource ??= GetComponent<AudioSource>();
    }

    protected override void Update() => UpdateDamage();

    /// <summary>Applies one hit; negative damage heals. Hits from the own non-empty team are ignored.</summary>
    public void ApplyDamage(int damage, Vector3 direction, string attackerID, string team)
    {
        LastHitByID = attackerID;
        LastHitByTeam = team;
        directionHit = direction;
        if (HP < 0) return;
        if (Hurts(team))
        {
            bool wasAlive = HP > 0;
            HP -= damage;
            if (damage > 0) NoteHurtBy(attackerID);
            if (Engine.Network.IsActive && View is { IsMine: true } view)
                view.Call(nameof(HPUpdate), RemoteTarget.Others, HP, Armor);
            if (damage > 0) Felt(attackerID, direction, killed: wasAlive && HP <= 0);
        }
        PlayRandom(SoundPain);
    }

    /// <summary>A hit that took hit points: the creature flinches, and the local player sees whom it hit or where it was hit from.</summary>
    private void Felt(string attackerID, Vector3 direction, bool killed)
    {
        // A lethal hit leaves the pose to the dead body as it was.
        if (HP > 0) GetComponent<Flinch>()?.Hit(direction);
        UI.CombatFeedback.Report(this, attackerID, direction, killed);
    }

    private bool Hurts(string team) => Team != team || string.IsNullOrEmpty(team);

    private void NoteHurtBy(string attackerID)
    {
        HurtByID = attackerID;
        HurtAt = Time.Now;
    }

    /// <summary>Who last took hit points from this copy within the last <paramref name="seconds"/>, or nobody (empty).</summary>
    public string AttackerWithin(float seconds) => Time.Now - HurtAt <= seconds ? HurtByID : "";

    /// <summary>Receiver of the message "DirectDamage".</summary>
    public void DirectDamage(DamagePackage pack) => ApplyDamage(pack.Damage, pack.Direction, pack.ID, pack.Team);

    /// <summary>
    /// A hit only the host's physics sees (a car running this character over). The host's copy of what
    /// another peer owns cannot change the owner's numbers, so the host hands the hit to the owner.
    /// </summary>
    public void DirectDamageSeenByHost(DamagePackage pack)
    {
        if (Engine.Network.IsServer && View is { IsMine: false } view)
        {
            // The host's copy keeps who hurt it, for the kill should the owner die of it.
            if (pack.Damage > 0 && Hurts(pack.Team)) NoteHurtBy(pack.ID);
            view.Call(nameof(DirectDamageFromServer), view.Owner, pack.Damage, pack.Direction, pack.ID, pack.Team);
        }
        else DirectDamage(pack);
    }

    [RemoteCall(SenderRule.ServerOnly)]
    public void DirectDamageFromServer(int damage, Vector3 direction, string attackerID, string team)
    {
        if (IsOwnerOrOffline) ApplyDamage(damage, direction, attackerID, team);
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void HPUpdate(int hp, int armor)
    {
        HP = hp;
        Armor = armor;
    }

    /// <summary>Per-frame bounds and the death check.</summary>
    public void UpdateDamage()
    {
        if (!isAlive) return;
        if (HP > HPmax) HP = HPmax;
        if (Armor > Armormax) Armor = Armormax;
        if (HP > 0) return;

        isAlive = false;
        if (Engine.Network.IsActive)
        {
            if (View is not { IsMine: true } view) return;
            // The others' copies learn the death before the object goes: the host counts only deaths it saw.
            view.Call(nameof(HPUpdate), RemoteTarget.Others, HP, Armor);
            CountDeath();
            OnDead();
            return;
        }
        CountDeath();
        AfterDead();
        Scene.Destroy(GameObject);
    }

    /// <summary>Owner-side death: the object goes on every peer, with its buffered calls.</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void OnDead()
    {
        if (View is { } view) Engine.Network.RemoveBufferedCalls(view.ViewId);
        // What the death leaves (the backpack the host makes) is asked for while the character still exists everywhere.
        AfterDead();
        Engine.Network.Destroy(GameObject);
    }

    /// <summary>Runs once, where the death is decided (the owner, or offline), before the object goes.</summary>
    protected virtual void CountDeath() { }

    public virtual void AfterDead()
    {
        SendMessage(nameof(Items.CharacterItemDroper.DropItem));
    }

    public void LookAfterDead(GameObject obj)
    {
        var spectator = Scene.FindObjectOfType<Session.SpectreCamera>();
        if (spectator != null) spectator.LookingAtObject(obj);
    }

    protected override void OnApplicationQuit() => isQuitting = true;

    protected override void OnDestroy()
    {
        if (isQuitting || Engine.IsQuitting || Engine.IsLoadingLevel || DeadReplacement == null) return;
        if (View is { } view) Engine.Network.RemoveBufferedCalls(view.ViewId);
        // A copy hidden from this peer stands where it was last seen here, not where it died.
        if (View is { OutOfInterest: true }) return;
        var replacement = Scene.Instantiate(DeadReplacement, Transform.Position, Quaternion.Identity);
        if (spectreThis) LookAfterDead(replacement);
        CopyTransformsRecurse(Transform, replacement);
        if (dieByLifeTime) DeadReplaceLifeTime = 3f;
        Scene.Destroy(replacement, DeadReplaceLifeTime);
    }

    /// <summary>Puts dst in src's pose, bone by bone (matched by name), and pushes its bodies along the last hit.</summary>
    public void CopyTransformsRecurse(Transform src, GameObject dst)
    {
        dst.Transform.Position = src.Position;
        dst.Transform.Rotation = src.Rotation;
        dst.GetComponent<Rigidbody>()?.AddForce(directionHit, ForceMode.Impulse);
        foreach (var child in dst.Transform.Children.ToArray())
        {
            var match = src.Find(child.GameObject.Name);
            if (match != null) CopyTransformsRecurse(match, child.GameObject);
        }
    }

    protected void PlayRandom(AudioClip[] clips)
    {
        if (Audiosource == null || clips.Length == 0) return;
        Audiosource.PlayOneShot(clips[Engine.Random.Range(0, clips.Length)]);
    }
}
