using System.Collections;
using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Character;
using Vornak.Game.Input;
using Vornak.Game.Persistence;
using Vornak.Game.Session;

namespace Vornak.Game.UI;

/// <summary>One character preset of the canvas menu: the template a new character of it plays, and its picture.</summary>
[Serializable]
public sealed record CharacterPreset
{
    public CharacterSystem? CharacterPrefab;
    public Texture2D? Icon;
}

/// <summary>
/// The canvas version of the character screens: the saved characters as badges in a list, a new character from
/// a preset and a name, and the choice of the character that enters the world.
/// </summary>
public sealed class CharacterCreatorCanvas : Behaviour
{
    public int PlayerIndex;
    public List<CharacterPreset> CharacterPresets = new();
    public GameManager? gameManage;
    public PlayerSave? Save;
    public PlayerManager? playerManage;
    public RectTransform? CharacterBadgePrefab;
    public RectTransform? Canvas;
    public List<CharacterSaveData> Characters = new();

    /// <summary>Says why a typed name was not taken; empty when it was.</summary>
    public Text? NameMessage;

    /// <summary>Shows the preset a new character will have.</summary>
    public Text? PresetName;

    /// <summary>Shown while no character is saved, in place of the list.</summary>
    public GameObject? EmptyHint;

    /// <summary>The preset buttons in preset order; the one a new character will have is framed.</summary>
    public List<Image> PresetButtons = new();

    private CharacterSaveData currentCharacter;
    private CharacterSaveData characterCreate;
    private int indexCharacter;
    private Routine? loading;

    public CharacterSaveData CurrentCharacter => currentCharacter;
    public CharacterSaveData CharacterToCreate => characterCreate;

    protected override void Start() => Setup();

    public void Setup()
    {
        ClearCanvas();
        Save = Scene.FindObjectOfType<PlayerSave>();
        gameManage = Scene.FindObjectOfType<GameManager>();
        playerManage = Scene.FindObjectOfType<PlayerManager>();
        indexCharacter = Engine.Preferences.GetInt(CharacterCreator.LastPickedKey);
    }

    public void ClearCanvas()
    {
        if (Canvas == null) return;
        foreach (var child in Canvas.Transform.Children.ToArray()) Scene.Destroy(child.GameObject);
    }

    /// <summary>Starts <see cref="LoadCharacters"/>, in place of a load still waiting.</summary>
    public void Reload()
    {
        if (loading != null) StopRoutine(loading);
        loading = StartRoutine(LoadCharacters());
    }

    public IEnumerator LoadCharacters()
    {
        if (Save == null) yield break;
        Characters = Save.LoadAllCharacters();
        if (EmptyHint != null) EmptyHint.SetActive(Characters.Count == 0);
        // A list emptied by a delete must not keep showing the last row.
        if (Characters.Count == 0) ClearCanvas();
        while (Characters.Count == 0) yield return WaitForEndOfFrame.Instance;
        indexCharacter = Math.Clamp(indexCharacter, 0, Characters.Count - 1);
        currentCharacter = Characters[indexCharacter];
        PlayerIndex = currentCharacter.CharacterIndex;
        SetCharacter();
        DrawCharactersToCanvas();
        loading = null;
    }

    public void DrawCharactersToCanvas()
    {
        if (Canvas == null || CharacterBadgePrefab == null || Characters == null) return;
        ClearCanvas();
        float rowHeight = CharacterBadgePrefab.SizeDelta.Y;
        for (int i = 0; i < Characters.Count; i++)
        {
            var character = Characters[i];
            var row = Scene.Instantiate(CharacterBadgePrefab, parent: Canvas.Transform);
            row.AnchoredPosition = new Vector2(5, -i * (rowHeight + 5));
            row.Transform.LocalScale = CharacterBadgePrefab.Transform.LocalScale;
            row.GameObject.Name = character.PlayerName;
            if (row.GetComponent<CharacterBadge>() is { } badge)
            {
                badge.Index = i;
                badge.CharacterData = character;
                badge.characterCreator = this;
                if (badge.GUIImage != null) badge.GUIImage.Texture = IconOf(character.CharacterIndex);
                if (badge.GUIName != null) badge.GUIName.Content = character.PlayerName;
                if (badge.GUIType != null) badge.GUIType.Content = PresetCaption(character.CharacterIndex);
            }
        }
        Canvas.SizeDelta = new Vector2(Canvas.SizeDelta.X, (rowHeight + 5) * Characters.Count);
    }

    /// <summary>The picture of a preset number; numbers outside the list show the nearest preset's.</summary>
    public Texture2D? IconOf(int preset)
        => CharacterPresets.Count == 0 ? null : CharacterPresets[Math.Clamp(preset, 0, CharacterPresets.Count - 1)].Icon;

    /// <summary>The name of a preset number, the nearest preset's for numbers outside the list.</summary>
    public static string PresetCaption(int preset)
        => CharacterCreator.PresetNames[Math.Clamp(preset, 0, CharacterCreator.PresetNames.Length - 1)];

    public void CreateCharacter(Text textName)
    {
        if (gameManage == null || textName == null) return;
        if (!SaveNewCharacter(textName.Content)) return;
        Setup();
        gameManage.UserName = textName.Content.Trim();
        MainMenuManager.Find(Scene)?.OpenPanelByNameNoPreviousSave(MainMenuManager.LoadCharacterPanel);
    }

    public void SelectCharacter(CharacterSaveData character)
    {
        currentCharacter = character;
        SetCharacter();
        MainMenuManager.Find(Scene)?.OpenPanelByName(MainMenuManager.EnterWorldPanel);
    }

    public void SetCharacter()
    {
        if (CharacterPresets.Count == 0) return;
        PlayerIndex = Math.Clamp(currentCharacter.CharacterIndex, 0, CharacterPresets.Count - 1);
        var template = CharacterPresets[PlayerIndex].CharacterPrefab;
        playerManage ??= Scene.FindObjectOfType<PlayerManager>();
        if (playerManage != null && template != null) playerManage.characterBase = template;
        if (gameManage == null) return;
        // The world level's player slot is made later; the session carries the template there.
        if (template != null) gameManage.CharacterTemplate = template;
        if (currentCharacter.PlayerName.Length > 0) gameManage.UserName = currentCharacter.PlayerName;
    }

    public void SelectCreateCharacter(int index)
    {
        characterCreate = new CharacterSaveData("", index);
        if (PresetName != null) PresetName.Content = PresetCaption(index);
        for (int k = 0; k < PresetButtons.Count; k++)
            if (PresetButtons[k] != null) PresetButtons[k].BorderColor = k == index ? UITheme.Accent : UITheme.ControlBorder;
    }

    public bool SaveNewCharacter(string textName)
    {
        var name = (textName ?? "").Trim();
        if (name.Length == 0) return false;
        if (PlayerSave.NameProblem(name) is { } problem) return Refuse(problem);
        if (gameManage != null) gameManage.UserName = name;
        characterCreate = characterCreate with { PlayerName = name };
        if (Save == null || !Save.CreateCharacter(characterCreate)) return Refuse("A character of that name exists");
        if (NameMessage != null) NameMessage.Content = "";
        Reload();
        return true;
    }

    public void RemoveCharacter(int index)
    {
        if (Save == null) return;
        if (index < 0 || index >= Characters.Count)
        {
            Engine.Log.Write($"No character in row {index} to remove.");
            return;
        }
        Save.RemoveCharacter(Characters[index]);
        Reload();
    }

    private bool Refuse(string message)
    {
        if (NameMessage != null) NameMessage.Content = message;
        return false;
    }
}

/// <summary>One saved character in the canvas list: its picture and name, play, pick and delete with a question first.</summary>
public sealed class CharacterBadge : Behaviour
{
    public Image? GUIImage;
    public Text? GUIName;
    public Text? GUIType;
    public CharacterSaveData CharacterData;
    public GameManager? gameManage;
    public MainMenuManager? menuManager;
    public int Index;
    public CharacterCreatorCanvas? characterCreator;

    /// <summary>"Yes" and "No" under the delete button, shown while the delete waits for an answer.</summary>
    public GameObject? DeleteConfirm;

    private FPSInput_CN? fpsInput;

    protected override void Start()
    {
        gameManage = Scene.FindObjectOfType<GameManager>();
        menuManager = MainMenuManager.Find(Scene);
        fpsInput = Scene.FindObjectOfType<FPSInput_CN>();
    }

    public void Delete() => characterCreator?.RemoveCharacter(Index);

    public void AskDelete() => DeleteConfirm?.SetActive(true);

    public void CancelDelete() => DeleteConfirm?.SetActive(false);

    /// <summary>Makes this row's character the one that enters the world, on the "EnterWorld" page.</summary>
    public void Select()
    {
        if (characterCreator != null && CharacterData.PlayerName.Length > 0) characterCreator.SelectCharacter(CharacterData);
    }

    public void PlayThisCharacter()
    {
        if (characterCreator != null && CharacterData.PlayerName.Length > 0) characterCreator.SelectCharacter(CharacterData);
        // A game picked to join, or hosted here, is entered as the menu enters it: not alone in another level.
        if (menuManager != null && menuManager.PlaysNetworked)
        {
            ReleaseTouchPanel();
            menuManager.EnterWorld();
            return;
        }
        if (gameManage != null)
        {
            gameManage.OfflineMode = true;
            characterCreator?.SetCharacter();
            ReleaseTouchPanel();
            gameManage.SinglePlay(Content.ZombielandLevel.LevelName);
            Engine.Log.Write(MainMenuManager.SinglePlayerLine);
        }
        menuManager?.OpenPanelByName(MainMenuManager.ConnectingPanel);
    }

    private void ReleaseTouchPanel()
    {
        if (fpsInput == null) return;
        fpsInput.panelOpen = false;
        fpsInput.UpdateControlStatus();
    }
}

/// <summary>Rebuilds the canvas character list each time its panel is shown.</summary>
public sealed class CharactersBadgesRefresher : Behaviour
{
    public CharacterCreatorCanvas? characterCreator;

    protected override void OnEnable()
    {
        if (characterCreator != null) characterCreator.Reload();
    }
}
