namespace Vornak.Game.Combat;

/// <summary>
/// Marks something a player placed, with the catalogue ID it was placed from, so the level's save can store
/// it and make it again. It outlives level loads.
/// </summary>
public sealed class ObjectPlacing : Behaviour
{
    public string ItemID = "";

    protected override void Awake() => Scene.DontDestroyOnLoad(GameObject);

    /// <summary>Receiver of the message "SetItemID", and of the host's buffered call that gives every copy its ID.</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void SetItemID(string id) => ItemID = id;
}
