/*
 * Builds the crafting list from the recipes in ItemCrafterManager and keeps its rows in step with
 * the current run. GUICraftListLoader copies a template for each recipe, hands the row its recipe,
 * index and manager, and adds ingredient rows under the open one; after that the rows refresh
 * themselves in Update. A click travels from GUICraft.Craft to SelectCraft, which changes the open
 * index and lays the whole list out again. Whether a run is on, and for which recipe, is held by
 * the manager and not by the rows, so progress carries over when rows are rebuilt.
 */
using System.Globalization;
using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Items;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The recipe list: one row per recipe; the chosen row opens into its ingredients, progress and craft button.
/// Rebuilt when the list is shown, a row is toggled or a run is cancelled.
/// </summary>
public sealed class GUICraftListLoader : Behaviour
{
    public const float RowLeft = 5f;

    public RectTransform? Canvas;
    public RectTransform? GUICraftPrefab;
    public RectTransform? GUICraftingPrefab;
    public RectTransform? GUICraftNeed;
    public ItemCrafterManager? CrafterManager;
    public PlayerManager? Player;
    /// <summary>
    /// Position in ItemCraftList of the open recipe, or -1 when every row is collapsed.
    /// </summary>
    private int indexSelected = -1;

    public int IndexSelected => indexSelected;

    protected override void Start()
    {
        FindCollaborators();
        Build();
    }

    /// <summary>
    /// Build clears the canvas before it adds rows, so building here as well as in Start does not
    /// double the list.
    /// </summary>
    protected override void OnEnable()
    {
        FindCollaborators();
        Build();
    }

    /// <summary>
    /// References already found are kept; one still null is looked up again the next time the list
    /// is enabled.
    /// </summary>
    private void FindCollaborators()
    {
        CrafterManager ??= ItemCrafterManager.Find(Engine);
        Player ??= Scene.FindObjectOfType<PlayerManager>();
    }

    public void SelectCraft(int index, ItemCrafter? crafter)
    {
        // Choosing the open row closes it: with row 2 open, index 2 gives -1 and index 4 moves the
        // opening to row 4.
        indexSelected = indexSelected == index ? -1 : index;
        Build();
    }

    public void Build()
    {
        if (CrafterManager == null || Canvas == null || GUICraftPrefab == null) return;
        LocalPlayer.ClearChildren(Engine, Canvas.Transform);
        float y = 0;
        var recipes = CrafterManager.ItemCraftList;
        for (int i = 0; i < recipes.Length; i++)
        {
            // Without an open-row template the chosen recipe falls back to the collapsed one, and
            // the test below then adds no ingredients.
            var template = i == indexSelected && GUICraftingPrefab != null ? GUICraftingPrefab : GUICraftPrefab;
            var row = Scene.Instantiate(template.GameObject, parent: Canvas.Transform);
            row.Name = "Recipe " + (recipes[i].ItemResult?.ItemName ?? i.ToString(CultureInfo.InvariantCulture));
            row.SetActive(true);
            if (row.GetComponent<GUICraft>() is { } craft)
            {
                craft.CrafterLoader = this;
                craft.Crafter = recipes[i];
                craft.CrafterManager = CrafterManager;
                craft.Index = i;
            }
            float rowHeight = template.SizeDelta.Y;
            // y runs down from the top of the canvas. With collapsed rows 40 high, an open row 100
            // and ingredients 20, three recipes with the second open and needing three items land
            // at 0, 40 and 200, the ingredients at 140, 160 and 180, and the canvas becomes 240
            // high.
            float needsHeight = ReferenceEquals(template, GUICraftingPrefab) ? LayOutNeeds(recipes[i], y + rowHeight) : 0f;
            Place(RectTransform.Of(row), template, y);
            y += rowHeight + needsHeight;
        }
        Canvas.Height = y;
    }

    /// <summary>
    /// Returns the height used, so the caller can push the next recipe below it; no template or no
    /// ingredients gives 0. The rows are parented to the canvas and not to the recipe's row, so the
    /// next Build clears them with the rest.
    /// </summary>
    private float LayOutNeeds(ItemCrafter recipe, float start)
    {
        if (GUICraftNeed == null) return 0f;
        float height = GUICraftNeed.SizeDelta.Y;
        // Ingredient rows hold this inventory until the next Build; if it is null they show icon
        // and name but no count.
        var inventory = LocalPlayer.Inventory(Player);
        for (int k = 0; k < recipe.ItemNeeds.Length; k++)
        {
            var need = recipe.ItemNeeds[k];
            var row = Scene.Instantiate(GUICraftNeed.GameObject, parent: Canvas!.Transform);
            row.Name = "Need " + (need.Item?.ItemName ?? k.ToString(CultureInfo.InvariantCulture));
            row.SetActive(true);
            if (row.GetComponent<GUIItemDataNeed>() is { } display)
            {
                display.Item = need.Item;
                display.Need = need.Num;
                display.Inventory = inventory;
            }
            Place(RectTransform.Of(row), GUICraftNeed, start + k * height);
        }
        return recipe.ItemNeeds.Length * height;
    }

    /// <summary>
    /// Anchor and pivot sit at the top left, where moving down is negative, so a y of 140 becomes
    /// (5, -140).
    /// </summary>
    private static void Place(RectTransform row, RectTransform template, float y)
    {
        row.AnchorMin = row.AnchorMax = new Vector2(0, 1);
        row.Pivot = new Vector2(0, 1);
        row.AnchoredPosition = new Vector2(RowLeft, -y);
        row.Scale = template.Scale;
    }
}

/// <summary>A collapsed recipe row: the result's icon and name; clicking it opens or closes the row.</summary>
public class GUICraft : Behaviour
{
    public new Text? Name;
    public Image? Icon;
    public ItemCrafter? Crafter;
    public int Index;
    public GUICraftListLoader? CrafterLoader;
    public ItemCrafterManager? CrafterManager;

    /// <summary>
    /// Icon and name stay hidden until ShowResult has something to put in them.
    /// </summary>
    protected override void Start()
    {
        Icon?.GameObject.SetActive(false);
        Name?.GameObject.SetActive(false);
    }

    protected override void Update() => ShowResult();

    protected void ShowResult()
    {
        var result = Crafter?.ItemResult;
        if (result == null) return;
        if (Icon != null && result.ImageSprite != null)
        {
            Icon.Texture = result.ImageSprite;
            Icon.GameObject.SetActive(true);
        }
        if (Name != null)
        {
            Name.Content = result.ItemName;
            Name.GameObject.SetActive(true);
        }
    }

    /// <summary>
    /// Only opens or closes the row; the run itself is started by GUICrafting.ConfirmCraft.
    /// </summary>
    public void Craft() => CrafterLoader?.SelectCraft(Index, Crafter);
}

/// <summary>The open recipe row: progress of its run with the seconds left, and the craft and cancel buttons.</summary>
public sealed class GUICrafting : GUICraft
{
    public const string SecondsSuffix = " SEC.";

    public ValueBar? Process;
    public Button? CraftButton;
    public Button? CancelButton;
    /// <summary>
    /// Starts at a value no countdown reaches, so the first frame of a run writes the caption.
    /// </summary>
    private int shownSeconds = int.MinValue;

    protected override void Start()
    {
        base.Start();
        Process?.GameObject.SetActive(false);
        CraftButton?.GameObject.SetActive(false);
        CancelButton?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (CrafterManager == null) return;
        // Compared by reference, so only the row of the recipe being made shows progress and the
        // cancel button.
        bool running = CrafterManager.crafting && Crafter != null && ReferenceEquals(CrafterManager.ItemSelected, Crafter);
        if (Process != null)
        {
            Process.GameObject.SetActive(running);
            if (running)
            {
                Process.ValueMax = 1f;
                // The bar fills as the normalized duration falls: 0.25 left shows 0.75. Seconds
                // are rounded down, so 3.7 reads "3 SEC.", and the string is rebuilt only when the
                // whole number changes.
                Process.Value = 1f - CrafterManager.CraftingDurationNormalize;
                int seconds = (int)MathF.Floor(CrafterManager.CraftingDuration);
                if (seconds != shownSeconds)
                {
                    shownSeconds = seconds;
                    Process.CustomText = seconds.ToString(CultureInfo.InvariantCulture) + SecondsSuffix;
                }
            }
        }
        // Hidden during a run of any recipe, not just this one, and whenever CheckNeeds refuses
        // the inventory.
        if (CraftButton != null)
            CraftButton.GameObject.SetActive(!CrafterManager.crafting && CrafterManager.CheckNeeds(Crafter, LocalInventory()));
        CancelButton?.GameObject.SetActive(running);
        ShowResult();
    }

    public void ConfirmCraft()
    {
        var inventory = LocalInventory();
        if (CrafterManager == null || CrafterLoader == null || inventory == null || Crafter == null) return;
        // Craft is given only the inventory, so the recipe has to be selected on the manager
        // first.
        CrafterManager.ItemSelected = Crafter;
        CrafterManager.Craft(inventory);
    }

    public void CancelCraft()
    {
        // A run that belongs to another recipe is left alone; either way, passing the open row's
        // own index to SelectCraft collapses it.
        if (CrafterManager != null && ReferenceEquals(CrafterManager.ItemSelected, Crafter))
        {
            CrafterManager.CraftingDurationNormalize = 0f;
            CrafterManager.crafting = false;
            CrafterManager.ItemSelected = null;
        }
        CrafterLoader?.SelectCraft(Index, Crafter);
    }

    /// <summary>
    /// Update may ask for this every frame, so the loader's stored player is preferred to a scene
    /// search.
    /// </summary>
    private CharacterInventory? LocalInventory() => LocalPlayer.Inventory(CrafterLoader?.Player ?? Scene.FindObjectOfType<PlayerManager>());
}

/// <summary>The icon and name of one item kind, with its count text switched on.</summary>
public class GUIItemData : Behaviour
{
    public Image? Icon;
    public new Text? Name;
    public Text? Num;
    public ItemData? Item;

    protected override void Start()
    {
        Icon?.GameObject.SetActive(false);
        Name?.GameObject.SetActive(false);
        Num?.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (Item == null) return;
        ShowKind();
        Num?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Callers check that Item is not null before calling this.
    /// </summary>
    protected void ShowKind()
    {
        if (Icon != null && Item!.ImageSprite != null)
        {
            Icon.Texture = Item.ImageSprite;
            Icon.GameObject.SetActive(true);
        }
        if (Name != null)
        {
            Name.Content = Item!.ItemName;
            Name.GameObject.SetActive(true);
        }
    }
}

/// <summary>An ingredient row: "X 2 Ready" in green while the inventory holds enough, "X 2" in red while it does not.</summary>
public sealed class GUIItemDataNeed : GUIItemData
{
    public const string CountPrefix = "X ";
    public const string ReadySuffix = " Ready";

    public Vector4 Ready = new(0f, 1f, 0f, 1f);
    public Vector4 NotReady = new(1f, 0f, 0f, 1f);
    public CharacterInventory? Inventory;
    public int Need;
    /// <summary>
    /// Neither 0 nor 1, so the first check writes the text and colour. After that they change only
    /// when readiness flips, which is why Need must be set before the first Update.
    /// </summary>
    private int shownState = -1;

    protected override void Update()
    {
        if (Item == null) return;
        ShowKind();
        if (Inventory == null || Num == null) return;
        bool ready = Inventory.CheckItem(Item, Need);
        Num.GameObject.SetActive(true);
        int state = ready ? 1 : 0;
        if (state == shownState) return;
        shownState = state;
        string count = Need.ToString(CultureInfo.InvariantCulture);
        Num.Content = ready ? CountPrefix + count + ReadySuffix : CountPrefix + count;
        Num.Color = ready ? Ready : NotReady;
    }
}
