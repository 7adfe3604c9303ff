/*
 * Lets the player pick, create and delete saved characters and passes the chosen one on to the
 * session. State selects which screen DrawCharacterCreator draws, and button clicks handled while
 * drawing move it on. OpenCharacter is the entry point: it reloads the saved list, restores the
 * selection by index and calls SetCharacter, which copies the matching template and name to the
 * player slot and the session. Creating and deleting both end by going through OpenCharacter
 * again, so the list shown comes from the save. The name being typed lives in the session's
 * UserName, which is why leaving the name screen has to put the selected character's name back.
 */
using System.Numerics;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>
/// The character screens of the main menu, drawn with the immediate-mode GUI: the selected character,
/// the five presets, the name of a new character, and the list of saved characters with delete.
/// </summary>
public sealed class CharacterCreator : Behaviour
{
    public const int SelectedState = 0;
    public const int PresetState = 1;
    public const int NameState = 2;
    public const int ListState = 3;
    /// <summary>
    /// The stored value is a position in the saved list, not a name, so it may point past the end
    /// once characters have been deleted; OpenCharacter clamps it.
    /// </summary>
    public const string LastPickedKey = "INDEX_CRE_CHAR";
    public const string NameCaption = "Name";

    /// <summary>
    /// The position here is the preset number written into a new character, and it also picks the
    /// icon and the template. Reordering the names without reordering CharactersIcon and
    /// CharacterBase would mismatch them.
    /// </summary>
    public static readonly string[] PresetNames = { "Policeman", "Farmer", "Salaryman", "Ro Fen", "Doctor" };

    public GuiSkin? skin;
    public int PlayerIndex;
    public List<CharacterSystem> CharacterBase = new();
    public GameManager? gameManage;
    public PlayerSave? Save;
    public PlayerManager? playerManage;
    public int State;
    public List<Texture2D> CharactersIcon = new();
    private Vector2 scrollPosition;
    private List<CharacterSaveData> Characters = new();
    private CharacterSaveData currentCharacter;
    private CharacterSaveData characterCreate;
    private int indexCharacter;
    /// <summary>
    /// Row of the list whose deletion awaits a Yes or No, or -1 when none does.
    /// </summary>
    private int indexDelete = -1;
    private float delta;
    /// <summary>
    /// The trimmed name of the last attempt to create, kept so that its complaint stays up while
    /// the field still holds it.
    /// </summary>
    private string refusedName = "";

    /// <summary>Why the last name typed was not taken, shown under the name field; empty when it was.</summary>
    public string NameMessage { get; private set; } = "";

    public IReadOnlyList<CharacterSaveData> SavedCharacters => Characters;
    public CharacterSaveData CurrentCharacter => currentCharacter;

    protected override void Start()
    {
        indexDelete = -1;
        Save = Scene.FindObjectOfType<PlayerSave>();
        gameManage = Scene.FindObjectOfType<GameManager>();
        playerManage = Scene.FindObjectOfType<PlayerManager>();
        skin ??= Scene.FindObjectOfType<StyleManager>()?.GetSkin(0);
        if (Save != null) Characters = Save.LoadAllCharacters();
        indexCharacter = Engine.Preferences.GetInt(LastPickedKey);
    }

    /// <summary>
    /// Slide offset of the screens, losing a tenth of itself each frame: 1, 0.9, 0.81 and so on
    /// towards 0. The pace follows the frame rate, not the clock.
    /// </summary>
    protected override void Update() => delta += (0 - delta) / 10f;

    /// <summary>
    /// With no saved character this returns with SelectedState set, and the next draw of that state
    /// moves on to the presets. Otherwise the index is clamped because the list may have shrunk:
    /// index 2 with two characters left becomes 1.
    /// </summary>
    public void OpenCharacter()
    {
        State = SelectedState;
        indexDelete = -1;
        delta = 1;
        NameMessage = "";
        if (Save == null) return;
        Characters = Save.LoadAllCharacters();
        if (Characters.Count == 0) return;
        indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Count - 1);
        currentCharacter = Characters[indexCharacter];
        PlayerIndex = currentCharacter.CharacterIndex;
        SetCharacter();
    }

    /// <summary>
    /// With no templates loaded it returns before touching the session, so neither template nor
    /// name changes. A preset number beyond the templates takes the nearest one.
    /// </summary>
    public void SetCharacter()
    {
        indexDelete = -1;
        if (CharacterBase.Count == 0) return;
        PlayerIndex = Math.Clamp(currentCharacter.CharacterIndex, 0, CharacterBase.Count - 1);
        playerManage ??= Scene.FindObjectOfType<PlayerManager>();
        if (playerManage != null) playerManage.characterBase = CharacterBase[PlayerIndex];
        // The world level's player slot is made later; the session carries the template there.
        if (gameManage != null)
        {
            gameManage.CharacterTemplate = CharacterBase[PlayerIndex];
            if (currentCharacter.PlayerName.Length > 0) gameManage.UserName = currentCharacter.PlayerName;
        }
    }

    /// <summary>The picture of a preset number; numbers outside the list show the nearest one.</summary>
    public Texture2D? IconOf(int preset)
        => CharactersIcon.Count == 0 ? null : CharactersIcon[Math.Clamp(preset, 0, CharactersIcon.Count - 1)];

    public void DrawCharacterCreator()
    {
        if (skin != null) Engine.Gui.Skin = skin;
        var gui = Engine.Gui;
        int w = gui.ScreenWidth, h = gui.ScreenHeight, cx = w / 2, cy = h / 2;
        float d = delta;
        switch (State)
        {
            case SelectedState:
                var title = gui.Skin.Label.Clone();
                title.FontSize = 25;
                title.Alignment = TextAnchor.UpperCenter;
                gui.Label(new Rect(cx - 130, cy - 50 - 100 * d, 260, 50), gameManage?.UserName ?? "", title);
                // At d = 1 the button starts at w + 90, beyond the right edge, and slides in to w
                // - 210 as d falls to 0.
                if (gui.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Create")) Show(PresetState);
                if (gui.Button(new Rect(w - 210 + 300 * d, 105, 160, 50), "Characters"))
                {
                    Show(ListState);
                    if (Save != null) Characters = Save.LoadAllCharacters();
                }
                // Comes after the buttons so that it also overrides a click on "Characters" whose
                // reload found nothing.
                if (Characters.Count == 0) State = PresetState;
                break;
            case PresetState:
                // Offered only when there is a character to go back to; with none, SelectedState
                // would lead straight back here.
                if (Characters.Count > 0 && gui.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Cancel")) Cancel();
                DrawPresets(gui, cx, cy, d);
                break;
            case NameState:
                if (Characters.Count > 0 && gui.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Cancel")) Cancel();
                gui.Label(new Rect(cx - 130, cy - 85 - 100 * d, 260, 30), NameCaption, Centred(gui, 18));
                if (gameManage != null)
                {
                    gameManage.UserName = gui.TextField(new Rect(cx - 130, cy - 50 - 100 * d, 260, 50), gameManage.UserName, PlayerSave.MaxNameLength);
                    // A complaint about an earlier try goes once the typed name would be taken.
                    var typed = gameManage.UserName.Trim();
                    // A duplicate name passes NameProblem, so only the comparison with refusedName
                    // keeps that complaint visible. After "Ann" is refused as taken, typing "Anna"
                    // clears it.
                    if (NameMessage.Length > 0 && typed != refusedName && PlayerSave.NameProblem(typed) == null) NameMessage = "";
                }
                if (gui.Button(new Rect(cx - 130, cy + 80 - 100 * d, 260, 50), "Create")) CreateNamed();
                if (NameMessage.Length > 0) gui.Label(new Rect(cx - 200, cy + 10 - 100 * d, 400, 40), "<color=yellow>" + NameMessage + "</color>", Centred(gui, 18));
                break;
            case ListState:
                DrawList(gui, w, h, cx, d);
                break;
        }
    }

    private void DrawPresets(ImmediateGui gui, int cx, int cy, float d)
    {
        // Each caption sits on its own strip above the picture, clear of the tallest headwear.
        gui.BeginGroup(new Rect(cx - 520, cy - 165 - 100 * d, 1040, 340));
        var name = gui.Skin.Label.Clone();
        name.FontSize = 20;
        name.Alignment = TextAnchor.MiddleCenter;
        for (int k = 0; k < PresetNames.Length; k++)
        {
            // Coordinates are relative to the group. Five presets at a step of 210 end at 4 * 210
            // + 200 = 1040, the group's width, so a sixth would need a wider group.
            if (gui.Button(new Rect(210 * k, 40, 200, 300), IconOf(k)))
            {
                // Only the preset number is settled here; CreateNamed fills in the name.
                characterCreate = new CharacterSaveData("", k);
                NameMessage = "";
                // A new character starts with an empty name, not the one played last.
                if (gameManage != null) gameManage.UserName = "";
                State = NameState;
            }
            gui.Label(new Rect(210 * k, 0, 200, 36), PresetNames[k], name);
        }
        gui.EndGroup();
    }

    /// <summary>Back to the selected character, its name again the session's.</summary>
    private void Cancel()
    {
        Show(SelectedState);
        if (Characters.Count > 0) SetCharacter();
    }

    /// <summary>
    /// The name is trimmed before it is checked and stored. Either refusal leaves State alone, so
    /// the player stays on the name screen with the reason in NameMessage.
    /// </summary>
    private void CreateNamed()
    {
        if (Save == null || gameManage == null) return;
        var typed = gameManage.UserName.Trim();
        refusedName = typed;
        if (PlayerSave.NameProblem(typed) is { } problem)
        {
            NameMessage = problem;
            return;
        }
        gameManage.UserName = typed;
        characterCreate = characterCreate with { PlayerName = typed };
        if (!Save.CreateCharacter(characterCreate))
        {
            NameMessage = "A character of that name exists";
            return;
        }
        // OpenCharacter reloads the list with the new entry but sets SelectedState, so ListState
        // must be assigned after it.
        OpenCharacter();
        State = ListState;
    }

    private void DrawList(ImmediateGui gui, int w, int h, int cx, float d)
    {
        var label = Centred(gui, 25);
        label.Alignment = TextAnchor.MiddleLeft;
        if (gui.Button(new Rect(w - 210 + 300 * d, 50, 160, 50), "Close")) Show(SelectedState);
        // Each row takes 160, a height of 150 and a gap of 10, so three characters give 480 of
        // scrollable content.
        scrollPosition = gui.BeginScrollView(new Rect(cx - 210, 50 + 300 * d, 420, h - 200), scrollPosition, new Rect(0, 0, 400, 160 * Characters.Count));
        for (int i = 0; i < Characters.Count; i++)
        {
            var character = Characters[i];
            int y = 160 * i;
            if (gui.Button(new Rect(0, y, 340, 150), ""))
            {
                indexCharacter = i;
                currentCharacter = character;
                // Picking a row is what writes the preference; creating or deleting does not.
                Engine.Preferences.SetInt(LastPickedKey, i);
                SetCharacter();
                State = SelectedState;
            }
            gui.DrawTexture(new Rect(0, y, 100, 150), IconOf(character.CharacterIndex));
            // The name keeps clear of the delete buttons: a long one is set smaller.
            label.FontSize = FittingFontSize(gui, character.PlayerName, ListNameWidth, ListNameFontSize);
            // The name ends at 120 + 225 = 345, five short of the delete column at 350.
            gui.Label(new Rect(120, y, ListNameWidth, 150), character.PlayerName, label);
            if (indexDelete != i)
            {
                if (gui.Button(new Rect(350, y, 50, 50), "X")) indexDelete = i;
                continue;
            }
            if (gui.Button(new Rect(350, y, 50, 50), "No")) indexDelete = -1;
            if (gui.Button(new Rect(350, y + 60, 50, 50), "Yes"))
            {
                Save?.RemoveCharacter(character);
                // This replaces Characters and resets indexDelete, so the loop must stop here;
                // break, unlike return, still reaches EndScrollView.
                OpenCharacter();
                State = ListState;
                break;
            }
        }
        gui.EndScrollView();
    }

    private const int ListNameFontSize = 25, SmallestFontSize = 11;
    /// <summary>From the picture's edge to just short of the delete buttons.</summary>
    private const float ListNameWidth = 225f;

    /// <summary>
    /// Tries sizes one step at a time from the largest down and stops at SmallestFontSize even if
    /// the text is still too wide, so a very long name can overrun.
    /// </summary>
    private static int FittingFontSize(ImmediateGui gui, string text, float width, int largest)
    {
        int size = largest;
        // The label's own padding on both sides.
        while (size > SmallestFontSize && gui.Backend.MeasureText(text, size).X > width - 8f) size--;
        return size;
    }

    /// <summary>
    /// Switches screens and restarts the slide. Code that assigns State directly changes screens
    /// without the slide.
    /// </summary>
    private void Show(int state)
    {
        State = state;
        delta = 1;
    }

    /// <summary>
    /// Works on a clone, so callers may alter the result, as DrawList does for each row, without
    /// changing the skin's label. Rich text is on because the name complaint carries colour markup.
    /// </summary>
    private static GuiStyle Centred(ImmediateGui gui, int size)
    {
        var style = gui.Skin.Label.Clone();
        style.FontSize = size;
        style.Alignment = TextAnchor.MiddleCenter;
        style.RichText = true;
        return style;
    }
}
