using System.Numerics;
using Vornak.Game.Combat;
using Vornak.Game.Persistence;

namespace Vornak.Game.Items;

/// <summary>What a player can do with what it carries; in a hosted game each is a request the host decides.</summary>
public enum InventoryAction
{
    Pickup,
    Drop,
    Swap,
    Shortcut,
    Equip,
    Use,
    Reload,
    Craft,
}

/// <summary>
/// The inventory's transactions. The host's copy of every character's inventory is the record: a player's
/// own peer runs each action ahead on its copy (a picked-up item is hidden, not destroyed), sends it as a
/// numbered request, and the host checks it against its record, applies it and answers with the whole
/// inventory, so an answer applied twice changes nothing. Offline, and for the host's own player, the same
/// checks run at once.
/// </summary>
public sealed partial class CharacterInventory
{
    /// <summary>The use ray's length: how far from the eyes an item can be taken.</summary>
    public const float PickupReach = 3f;

    /// <summary>The eyes sit above the feet, and the host sees a moving player up to a tick or two late.</summary>
    public const float PickupReachSlack = 2.5f;

    public const string OutOfDate = "the inventory changed";
    public const string Gone = "gone";
    public const string NoRoom = "no room";
    public const string Dead = "dead";

    /// <summary>Answers the host keeps per character, to repeat for a request that arrives again.</summary>
    public const int KeptAnswers = 16;

    /// <summary>A request unanswered this long is sent again (the host answers a repeat without applying it twice).</summary>
    public const float AnswerWait = 2f;

    public const float RefusalShownSeconds = 3f;

    /// <summary>How often the player's peer tells the host the rounds left in the held firearm, while they change.</summary>
    public const float RoundsReportInterval = 0.25f;

    /// <summary>Throws the host lets wait for their flight at most (the use arrives just before the thrown object).</summary>
    public const int MostThrowsGranted = 4;

    private sealed class PendingRequest
    {
        public int Id;
        public InventoryAction Action;
        public int A, B, C;
        public float SentAt;
        public GameObject? Hidden;
    }

    private readonly List<PendingRequest> pending = new();
    private readonly Queue<(int Id, string? Refusal)> answers = new();
    private int nextRequest = 1;
    private int lastApplied;
    private bool predicting;
    private ItemCrafter? craftingHere;
    private bool backpackLeft;
    private int lastMovedRounds;
    private int throwsGranted;
    private int reportedRounds = int.MinValue;
    private float reportedAt;
    private string refusal = "";
    private string refusalLine = "";
    private float refusalUntil;

    /// <summary>Requests this player's peer sent that the host has not answered yet.</summary>
    public int PendingRequests => pending.Count;

    /// <summary>Why the host (or this peer's own check) last refused an action of this player.</summary>
    public string LastRefusal => refusal;

    /// <summary>A player's own peer running an action ahead of the host: only the host makes or destroys world objects.</summary>
    private bool Predicting => predicting;

    // ---- the actions ----------------------------------------------------------------------------------

    /// <summary>Takes a world item or a backpack (the use ray found it).</summary>
    public void PickUp(ItemData item)
    {
        var network = Engine.Network;
        if (!network.IsActive || View is not { } view || !view.ViewId.IsAssigned)
        {
            Collect(item);
            return;
        }
        // Every peer runs the use ray of every character; only the player's own peer acts on it.
        if (!view.IsMine) return;
        if (network.IsServer)
        {
            ShowIfRefused(Collect(item));
            return;
        }
        if (item.GetComponent<NetworkView>() is not { } itemView || !itemView.ViewId.IsAssigned) return;
        if (ShowIfRefused(Predict(() => Collect(item)))) return;
        Send(new PendingRequest { Action = InventoryAction.Pickup, A = itemView.ViewId.Scope, B = itemView.ViewId.Number, Hidden = item.GameObject });
    }

    /// <summary>One of a kind used up by the held item (eaten, thrown).</summary>
    public void UseOne(ItemData kind)
    {
        int index = itemManager?.GetIndexByID(kind.ItemID) ?? -1;
        if (index >= 0) Request(InventoryAction.Use, index, 0, 0);
    }

    /// <summary>
    /// A placed piece leaves the inventory. The host takes it from its record when it places the piece, so the
    /// player's peer only shows it gone; the host's next answer settles it either way.
    /// </summary>
    public void SpendForPlacing(ItemData kind)
    {
        if (Engine.Network.IsClient && View is { IsMine: true }) Predict(() => RemoveItem(kind, 1) ? null : Gone);
        else RemoveItem(kind, 1);
    }

    /// <summary>The host's side of a placement: whether the record holds the piece, taken when <paramref name="take"/>.</summary>
    public bool HoldsForPlacing(ItemData kind, bool take)
    {
        if (!CheckItem(kind, 1)) return false;
        if (take) RemoveItem(kind, 1);
        return true;
    }

    /// <summary>One reload step of the held firearm: the rounds moved from the inventory into it (0 when none may be).</summary>
    public int LoadRounds(FPSWeaponEquipment gun)
    {
        if (!OwnsRounds || gun.CollectorSlot is not { } slot) return 0;
        int index = Items.IndexOf(slot);
        if (index < 0) return 0;
        lastMovedRounds = 0;
        Request(InventoryAction.Reload, index, slot.Index, gun.Ammo);
        return lastMovedRounds;
    }

    /// <summary>Makes a recipe of the level's crafting bench from what the inventory holds.</summary>
    public void Craft(ItemCrafter recipe)
    {
        var bench = ItemCrafterManager.Find(Engine);
        int index = bench == null ? -1 : Array.IndexOf(bench.ItemCraftList, recipe);
        // The host knows the bench's recipes by their place in its list; here the recipe itself is at hand.
        craftingHere = recipe;
        try
        {
            Request(InventoryAction.Craft, index, 0, 0);
        }
        finally
        {
            craftingHere = null;
        }
    }

    /// <summary>
    /// The character died: everything it carried goes into one backpack where it fell, made by the host (or
    /// offline here) from the record, once per life.
    /// </summary>
    public void LeaveBackpack(GameObject? template)
    {
        if (Engine.Network.IsClient)
        {
            if (View is { IsMine: true } view && view.ViewId.IsAssigned) view.Call(nameof(dropOnDeath), RemoteTarget.Server);
            return;
        }
        if (backpackLeft || template == null) return;
        backpackLeft = true;
        var position = character != null ? character.Transform.Position : Transform.Position;
        var dropped = Engine.Network.IsActive
            ? Engine.Network.Instantiate(template, position, Quaternion.Identity, ItemNetworkGroups.WorldItems)
            : Scene.Instantiate(template, position, Quaternion.Identity);
        if (dropped?.GetComponent<ItemBackpack>() is not { } backpack) return;
        foreach (var slot in Items)
            if (slot.Item != null) backpack.AddItem(new ItemCollector { Item = slot.Item, Index = slot.Index, Num = slot.Num, NumTag = slot.NumTag, Active = true });
        RemoveAllItem();
        // The emptied record is kept in the same step that made the backpack, so a save cannot keep both.
        if (Engine.Network.IsServer && View is { IsMine: false } owned) PlayerSave.Find(Engine)?.KeepCarried(owned.Owner, this);
    }

    // ---- one path for every action ---------------------------------------------------------------------

    /// <summary>Offline and on the host the action is decided at once; the player's own client runs it ahead and asks.</summary>
    private void Request(InventoryAction action, int a, int b, int c)
    {
        var network = Engine.Network;
        if (!network.IsActive || View is not { } view || !view.ViewId.IsAssigned)
        {
            ShowIfRefused(Apply(action, a, b, c));
            return;
        }
        if (network.IsServer)
        {
            var why = Apply(action, a, b, c);
            if (view.IsMine) ShowIfRefused(why);
            else SendState(lastApplied, why);
            return;
        }
        if (!view.IsMine) return;
        // The host hears the rounds in hand before the action that may put the firearm away or drop it.
        ReportRounds(force: true);
        if (ShowIfRefused(Predict(() => Apply(action, a, b, c)))) return;
        Send(new PendingRequest { Action = action, A = a, B = b, C = c });
    }

    private string? Predict(Func<string?> action)
    {
        predicting = true;
        try
        {
            return action();
        }
        finally
        {
            predicting = false;
        }
    }

    private string? Apply(InventoryAction action, int a, int b, int c) => action switch
    {
        InventoryAction.Drop => DropFromSlot(a, b, c),
        InventoryAction.Swap => SwapSlots(a, b, c),
        InventoryAction.Shortcut => SetShortcut(a, b, c),
        InventoryAction.Equip => EquipSlot(a, b),
        InventoryAction.Use => UseKind(a),
        InventoryAction.Reload => LoadSlot(a, b, c),
        InventoryAction.Craft => CraftRecipe(a),
        _ => "not an action",
    };

    /// <summary>A world item into this inventory and out of the world, as one step; null when it was taken.</summary>
    private string? Collect(ItemData item)
    {
        if (!EngineObject.Alive(item) || item.GameObject.IsTemplate || item.Taken || !item.GameObject.ActiveSelf) return Gone;
        if (character != null && !character.isAlive) return Dead;
        if (Engine.Network.IsActive && character != null
            && Vector3.Distance(character.Transform.Position, item.Transform.Position) > PickupReach + PickupReachSlack) return "out of reach";
        if (itemManager == null) return "no catalogue";
        var why = item.GiveTo(this);
        if (why != null) return why;
        item.PlayPickupSound();
        // Ahead of the host the item is only hidden: the host's answer removes it, or brings it back.
        if (Predicting) item.GameObject.SetActive(false);
        else item.TakeFromWorld();
        return null;
    }

    private string? UseKind(int kind)
    {
        var entry = itemManager?.GetItem(kind);
        if (entry == null || !CheckItem(entry, 1)) return "none left";
        RemoveItem(entry, 1);
        if (!Predicting && entry.ItemFPS is FPSItemThrow) throwsGranted = Math.Min(throwsGranted + 1, MostThrowsGranted);
        return null;
    }

    /// <summary>Host: one thrown object (a grenade) may enter the world for each throwable this player used up.</summary>
    public bool TakeThrow()
    {
        if (throwsGranted < 1) return false;
        throwsGranted--;
        return true;
    }

    /// <summary>Rounds from the inventory into the held firearm, up to a clip and the magazine; the player may only say it has fewer loaded.</summary>
    private string? LoadSlot(int slot, int kind, int loaded)
    {
        if (SlotOfKind(slot, kind) is not { } item) return OutOfDate;
        if (!ReferenceEquals(item, collectorAttachedTemp)) return "not in hand";
        if (item.Item!.ItemFPS is not FPSWeaponEquipment gun || gun.ItemUsed == null) return "takes no rounds";
        int now = Math.Clamp(loaded, 0, LoadedRounds(item, gun));
        int moved = Math.Min(Math.Min(gun.AmmoMax - now, gun.ClipSize), GetItemNum(gun.ItemUsed));
        if (moved < 1) return "no rounds to load";
        RemoveItem(gun.ItemUsed, moved);
        item.NumTag = now + moved;
        lastMovedRounds = moved;
        return null;
    }

    /// <summary>Rounds in a firearm's slot: its tag, or the kind's full magazine while it has none.</summary>
    private static int LoadedRounds(ItemCollector slot, FPSWeaponEquipment kind) => slot.NumTag == -1 ? kind.Ammo : slot.NumTag;

    /// <summary>Host: whether the firearm in hand holds no round in the record; a weapon that takes none (the axe) is never empty.</summary>
    public bool HeldMagazineEmpty => HeldRoundsSlot() is var (slot, gun) && LoadedRounds(slot, gun) < 1;

    /// <summary>
    /// Host: a client's shot it let through takes one round out of the record's held firearm, as the player's
    /// own peer took one out of its magazine, so the record runs dry when the player's gun does.
    /// </summary>
    public void SpendHeldRound()
    {
        if (HeldRoundsSlot() is var (slot, gun)) slot.NumTag = Math.Max(0, LoadedRounds(slot, gun) - 1);
    }

    private (ItemCollector Slot, FPSWeaponEquipment Gun)? HeldRoundsSlot()
        => HeldSlotIndex is int held and >= 0 && Items[held] is { Item.ItemFPS: FPSWeaponEquipment { ItemUsed: not null, InfinityAmmo: false } gun } slot
            ? (slot, gun) : null;

    private string? CraftRecipe(int recipe)
    {
        var bench = ItemCrafterManager.Find(Engine);
        if (bench == null) return "no crafting bench";
        var crafter = craftingHere;
        if (crafter == null)
        {
            if (recipe < 0 || recipe >= bench.ItemCraftList.Length) return "no such recipe";
            crafter = bench.ItemCraftList[recipe];
        }
        else if (recipe < 0 && Engine.Network.IsClient) return "no such recipe";
        if (crafter.ItemResult == null || !bench.CheckNeeds(crafter, this)) return "missing ingredients";
        if (!HasRoomFor([crafter.ItemResult])) return NoRoom;
        foreach (var need in crafter.ItemNeeds)
            if (need.Item != null) RemoveItem(need.Item, need.Num);
        AddItemByIdemData(crafter.ItemResult, crafter.NumResult, -1, -1);
        return null;
    }

    // ---- the player's peer ----------------------------------------------------------------------------

    private void Send(PendingRequest request)
    {
        request.Id = nextRequest++;
        pending.Add(request);
        Transmit(request);
    }

    private void Transmit(PendingRequest request)
    {
        request.SentAt = Time.Now;
        var view = View!;
        switch (request.Action)
        {
            case InventoryAction.Pickup:
                view.Call(nameof(requestPickup), RemoteTarget.Server, request.Id, request.A, request.B);
                break;
            case InventoryAction.Drop:
                view.Call(nameof(requestDrop), RemoteTarget.Server, request.Id, request.A, request.B, request.C);
                break;
            case InventoryAction.Swap:
                view.Call(nameof(requestSwap), RemoteTarget.Server, request.Id, request.A, request.B, request.C);
                break;
            case InventoryAction.Shortcut:
                view.Call(nameof(requestShortcut), RemoteTarget.Server, request.Id, request.A, request.B, request.C);
                break;
            case InventoryAction.Equip:
                view.Call(nameof(requestEquip), RemoteTarget.Server, request.Id, request.A, request.B);
                break;
            case InventoryAction.Use:
                view.Call(nameof(requestUse), RemoteTarget.Server, request.Id, request.A);
                break;
            case InventoryAction.Reload:
                view.Call(nameof(requestReload), RemoteTarget.Server, request.Id, request.A, request.B, request.C);
                break;
            case InventoryAction.Craft:
                view.Call(nameof(requestCraft), RemoteTarget.Server, request.Id, request.A);
                break;
        }
    }

    /// <summary>The player's peer, every frame: the rounds left in hand, and a repeat of a request the host has not answered.</summary>
    private void UpdateRequests()
    {
        ReportRounds(force: false);
        if (pending.Count > 0 && Time.Now - pending[0].SentAt > AnswerWait) Transmit(pending[0]);
    }

    /// <summary>Tells the host the rounds left in the held firearm, so its record never holds more than the player has.</summary>
    private void ReportRounds(bool force)
    {
        if (FPSEquipment is not FPSWeaponEquipment gun || gun.CollectorSlot is not { } slot || gun.Ammo == reportedRounds) return;
        if (!force && Time.Now - reportedAt < RoundsReportInterval) return;
        int index = Items.IndexOf(slot);
        if (index < 0) return;
        reportedRounds = gun.Ammo;
        reportedAt = Time.Now;
        View!.Call(nameof(heldRounds), RemoteTarget.Server, index, slot.Index, gun.Ammo);
    }

    /// <summary>
    /// The host's answer: the whole inventory after the request. A refused pickup's item shows again; the
    /// inventory is taken over once no later request is on its way (a later answer brings its effect too).
    /// </summary>
    [RemoteCall(SenderRule.ServerOnly)]
    public void inventoryState(int request, bool accepted, string reason, string items, int held, string stickers)
    {
        if (View is not { IsMine: true }) return;
        // Never reuse a number the host has seen, even one this peer did not send.
        if (request >= nextRequest) nextRequest = request + 1;
        for (int i = pending.Count - 1; i >= 0; i--)
        {
            var waiting = pending[i];
            if (waiting.Id > request) continue;
            if (waiting.Id < request || !accepted)
            {
                if (EngineObject.Alive(waiting.Hidden)) waiting.Hidden!.SetActive(true);
            }
            if (waiting.Id == request && !accepted) ShowRefusal(reason);
            pending.RemoveAt(i);
        }
        if (pending.Count == 0) TakeHostState(items ?? "", held, stickers ?? "");
    }

    /// <summary>
    /// Makes this copy what the host holds, slot by slot: slots that still hold their kind stay the same
    /// objects (the hand keeps its item and its rounds, never more than the host counts).
    /// </summary>
    private void TakeHostState(string items, int held, string stickers)
    {
        var catalogue = itemManager ?? ItemManager.Find(Engine);
        var parts = items.Split(SectionSeparator);
        if (catalogue == null || parts.Length < InventorySections) return;
        UpdateCount++;
        var ids = parts[0].Split(ValueSeparator);
        var nums = parts[1].Split(ValueSeparator);
        var tags = parts[2].Split(ValueSeparator);
        var shortcuts = parts[3].Split(ValueSeparator);
        int count = 0;
        for (int i = 0; i < ids.Length; i++)
        {
            int kind = ids[i].Length == 0 ? -1 : catalogue.GetIndexByID(ids[i]);
            int num = ValueAt(nums, i), tag = ValueAt(tags, i);
            if (kind < 0 || num < 1) continue;
            if (count < Items.Count && Items[count].Index == kind)
            {
                var slot = Items[count];
                slot.Num = num;
                slot.Shortcut = ValueAt(shortcuts, i);
                if (FPSEquipment is FPSWeaponEquipment gun && ReferenceEquals(gun.CollectorSlot, slot)) gun.Ammo = tag < 0 ? gun.Ammo : Math.Min(gun.Ammo, tag);
                else slot.NumTag = tag;
            }
            else
            {
                var slot = new ItemCollector { Item = catalogue.GetItem(kind), Index = kind, Num = num, NumTag = tag, Shortcut = ValueAt(shortcuts, i) };
                if (count < Items.Count) Items[count] = slot;
                else Items.Add(slot);
            }
            count++;
        }
        if (Items.Count > count) Items.RemoveRange(count, Items.Count - count);
        var hand = held >= 0 && held < Items.Count ? Items[held] : null;
        bool stickersDiffer = stickers != GenStickerTextData();
        if (stickersDiffer) ShowEquipment(stickers);
        if (hand == null)
        {
            // The host's copy holds nothing in hand: neither does this one, so both bound shots the same way.
            if (FPSEquipment != null) ClearFirstPersonView();
            collectorAttachedTemp = null;
        }
        else if (stickersDiffer || !ReferenceEquals(hand, collectorAttachedTemp) || FPSEquipment == null) Equip(hand);
    }

    private bool ShowIfRefused(string? why)
    {
        if (why == null) return false;
        ShowRefusal(why);
        return true;
    }

    private void ShowRefusal(string why)
    {
        refusal = why;
        refusalLine = RefusalPrefix + why;
        refusalUntil = Time.Now + RefusalShownSeconds;
    }

    /// <summary>The line that tells the player why an action did not happen, for a few seconds.</summary>
    public string RefusalLine => refusal.Length > 0 && Time.Now < refusalUntil ? refusalLine : "";

    public const string RefusalPrefix = "Not done: ";

    private GuiStyle? refusalStyle;

    protected override void OnGUI()
    {
        if (refusal.Length == 0 || Time.Now >= refusalUntil || (Engine.Network.IsActive && View is { IsMine: false })) return;
        if (GetComponent<Session.PlayerView>() == null) return;
        var gui = Engine.Gui;
        refusalStyle ??= new GuiStyle("Refusal") { FontSize = 20, Alignment = TextAnchor.MiddleCenter, TextColor = Colors.White, RichText = false };
        gui.Label(new Rect(gui.ScreenWidth / 2 - 300, gui.ScreenHeight / 2 + 60, 600, 30), RefusalLine, refusalStyle);
    }

    // ---- the host's receivers ---------------------------------------------------------------------------

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestPickup(int request, int scope, int number)
    {
        if (!TakeRequest(request)) return;
        var item = Engine.Network.FindView(new NetworkViewId(scope, number))?.GetComponent<ItemData>();
        Answer(request, item == null ? Gone : Collect(item));
    }

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestDrop(int request, int slot, int kind, int num) => Decide(request, InventoryAction.Drop, slot, kind, num);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestSwap(int request, int slot, int other, int kind) => Decide(request, InventoryAction.Swap, slot, other, kind);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestShortcut(int request, int slot, int kind, int shortcut) => Decide(request, InventoryAction.Shortcut, slot, kind, shortcut);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestEquip(int request, int slot, int kind) => Decide(request, InventoryAction.Equip, slot, kind, 0);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestUse(int request, int kind) => Decide(request, InventoryAction.Use, kind, 0, 0);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestReload(int request, int slot, int kind, int loaded) => Decide(request, InventoryAction.Reload, slot, kind, loaded);

    [RemoteCall(SenderRule.OwnerOnly)]
    public void requestCraft(int request, int recipe) => Decide(request, InventoryAction.Craft, recipe, 0, 0);

    /// <summary>The player's own peer saw its character die (the host makes the backpack from its record).</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void dropOnDeath()
    {
        if (!Engine.Network.IsServer) return;
        LeaveBackpack(GetComponent<CharacterItemDroper>()?.Backpack);
    }

    /// <summary>The rounds left in the held firearm: the host's record only ever goes down by what a player says here.</summary>
    [RemoteCall(SenderRule.OwnerOnly)]
    public void heldRounds(int slot, int kind, int loaded)
    {
        if (!Engine.Network.IsServer || SlotOfKind(slot, kind) is not { } item) return;
        if (item.Item!.ItemFPS is not FPSWeaponEquipment gun) return;
        item.NumTag = Math.Max(0, Math.Min(LoadedRounds(item, gun), loaded));
    }

    private void Decide(int request, InventoryAction action, int a, int b, int c)
    {
        if (TakeRequest(request)) Answer(request, Apply(action, a, b, c));
    }

    /// <summary>
    /// Whether a request is new. One already applied is answered again with the inventory as it is now, and
    /// the dead take nothing: requests that come after the death are refused.
    /// </summary>
    private bool TakeRequest(int request)
    {
        if (!Engine.Network.IsServer) return false;
        if (request <= lastApplied)
        {
            string? kept = null;
            foreach (var answer in answers)
                if (answer.Id == request) kept = answer.Refusal;
            SendState(request, kept);
            return false;
        }
        lastApplied = request;
        if (!backpackLeft && (character == null || character.isAlive)) return true;
        Answer(request, Dead);
        return false;
    }

    private void Answer(int request, string? why)
    {
        answers.Enqueue((request, why));
        while (answers.Count > KeptAnswers) answers.Dequeue();
        if (why != null) Engine.Log.WriteLimited("inventory refusal", View?.Owner.Number ?? 0, $"Refused an inventory request of peer {View?.Owner} ({character?.LogName ?? Name}): {why}.");
        SendState(request, why);
    }

    /// <summary>Host: the record as it is, to the player whose character this is.</summary>
    public void SendState(int request, string? why)
    {
        if (!Engine.Network.IsServer || View is not { } view || view.IsMine || !view.ViewId.IsAssigned) return;
        view.Call(nameof(inventoryState), view.Owner, request, why == null, why ?? "", GetItemDataText(), HeldSlotIndex, GenStickerTextData());
    }

    /// <summary>Host: after a change the host made itself (a record loaded, a placement), the player hears the result.</summary>
    public void SendState() => SendState(lastApplied, null);

    /// <summary>The inventory of a peer's living player character, as this peer holds it.</summary>
    public static CharacterInventory? OfPeer(Engine.Engine engine, NetworkPeer peer)
    {
        // Scene objects rather than the network's views: a leaving peer's objects are already out of those.
        foreach (var inventory in engine.Scene.FindObjectsOfType<CharacterInventory>())
        {
            if (inventory.View is not { } view || !view.ViewId.IsAssigned || view.Owner != peer || !inventory.CompareTag("Player")) continue;
            if (inventory.character is { isAlive: true }) return inventory;
        }
        return null;
    }

    /// <summary>Host or offline: the saved record becomes what this character carries.</summary>
    public void ApplyRecord(string? items, string? equipment, int heldSlot)
    {
        SetItemsFromText(items);
        ShowEquipment(equipment);
        if (heldSlot >= 0 && heldSlot < Items.Count) Equip(Items[heldSlot]);
        SendState();
    }
}
