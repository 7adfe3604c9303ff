/*
 * Assembles the menu's object tree in code and wires it up; what happens on a press is left to the
 * components it attaches. Add makes the canvas and the shared components first, because the page
 * builders take them as button targets and store texts, lists and row templates in their fields.
 * Each builder then creates one page from the small helpers (Row, Back, Line, Field, ButtonAt) and
 * returns its PanelInstance for MainMenuManager.Pages. Buttons hold a target component, a method
 * name and sometimes a fixed argument, and move between pages by name. The character list and the
 * new character page share one CharacterCreatorCanvas, whose presets must be filled before the
 * pages are built.
 */
using System.Numerics;
using Vornak.Engine.UI;
using Vornak.Game.Session;
using Vornak.Game.UI;

namespace Vornak.Game.Content;

/// <summary>
/// The canvas main menu of "panelmenu": the logo, one page at a time (main, network, host, lobby, address,
/// characters, new character, enter world, connecting, levels, quality), the message pop-up and the footer.
/// Row templates sit in a hidden "Templates" object under the canvas.
/// </summary>
public static class PanelMenuCanvas
{
    /// <summary>
    /// Each of these names is given to a page object below and also passed to OpenPanelByName by
    /// the buttons that lead there, so both sides must use the same constant. The remaining page
    /// names are constants of MainMenuManager.
    /// </summary>
    public const string MainPanel = "Main";
    public const string NetworkPanel = "Network";
    public const string HostPanel = "Host";
    public const string LobbyPanel = "Lobby";
    public const string AddressPanel = "ConnectIP";
    public const string CreatePanel = "CreateCharacter";
    public const string LevelsPanel = "Levels";
    public const string QualityPanel = "Quality";
    public const string SettingsPage = "Settings";

    /// <summary>Height of a lobby row, of a character badge and of a level row.</summary>
    public const float RoomRowHeight = 56f, BadgeHeight = 84f, LevelRowHeight = 70f;

    /// <summary>
    /// Each serves as both anchor and pivot in Place, so an offset is measured from an edge of the
    /// parent to the same edge of the child. Under Top, y is negative going down; under Bottom, y
    /// is positive going up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0);
    private static readonly Vector2 WideButton = new(300, 44);
    private static readonly Vector4 Warning = new(1f, 0.85f, 0.35f, 1f);

    /// <summary>The levels the menu offers, in the order of the immediate-mode level row.</summary>
    public static readonly (string Detail, Vector4 Sky, Vector4 Ground)[] LevelLooks =
    {
        ("Survive the dead in the wild land: loot, craft, eat and drink.", new(0.55f, 0.45f, 0.40f, 1f), new(0.25f, 0.30f, 0.18f, 1f)),
        ("A green valley with a tower, a house, a car and trees to fell.", new(0.55f, 0.72f, 0.92f, 1f), new(0.30f, 0.50f, 0.22f, 1f)),
        ("Team match in a walled arena: PUPPY against KITTY.", new(0.70f, 0.74f, 0.80f, 1f), new(0.45f, 0.40f, 0.34f, 1f)),
    };

    /// <summary>
    /// Returns the manager with its pages, texts and notice already connected. Each call creates
    /// another canvas, as nothing here looks for an existing one.
    /// </summary>
    public static MainMenuManager Add(Engine.Engine engine)
    {
        var canvas = UIBuilder.CreateCanvas(engine, MainMenuManager.CanvasName, sortOrder: 5);
        canvas.ReferenceHeight = HudCanvas.ReferenceHeight;
        var root = canvas.GameObject;
        var templates = root.CreateChild("Templates");
        // The row templates are left active in themselves and are hidden only by this inactive
        // parent, so a template built anywhere else would show up on the canvas.
        templates.SetActive(false);
        var menu = root.AddComponent<MainMenuManager>();
        root.AddComponent<UI.PanelPasswordDialog>();
        var creator = root.AddComponent<CharacterCreatorCanvas>();
        // Presets are added in the order of PresetNames, and BuildNewCharacter reads
        // CharacterPresets[k] by that same index. The loop must therefore finish before the pages
        // are built, or the lookup there would run past the end of the list.
        for (int preset = 0; preset < CharacterCreator.PresetNames.Length; preset++)
            creator.CharacterPresets.Add(new CharacterPreset { CharacterPrefab = MainMenuLevel.PresetTemplate(engine, preset), Icon = MenuArt.Portrait(preset) });

        var logo = UIBuilder.CreateImage(root, "Logo", Vector4.One);
        logo.Texture = MenuArt.Logo();
        logo.RaycastTarget = false;
        logo.RectTransform.Place(Top, Top, new Vector2(0, -18), new Vector2(384, 96));

        // Built ahead of the list because its object is needed twice: its PanelInstance goes into
        // Pages, and its BK_QualitySettings is handed to BK_Qual further down.
        var quality = BuildQuality(menu, root);
        // The elements are evaluated from top to bottom, so the pages become children of the root
        // in this order, after the quality page. A new page needs an entry here as well as a
        // builder; the pop-up is not a page and stays out of the list.
        menu.Pages.AddRange(new[]
        {
            BuildMain(menu, root),
            BuildNetwork(menu, root),
            BuildHost(menu, root),
            BuildLobby(menu, root, templates),
            BuildAddress(menu, root),
            BuildCharacters(menu, creator, root, templates),
            BuildNewCharacter(menu, creator, root),
            BuildEnterWorld(menu, root),
            BuildConnecting(menu, root),
            BuildLevels(menu, root, templates),
            quality.GetComponent<PanelInstance>()!,
            BuildSettings(root),
        });
        root.AddComponent<BK_Qual>().bk_q = quality.GetComponent<BK_QualitySettings>();
        root.AddComponent<Popup>().PopupObject = BuildPopup(root);

        var footer = UIBuilder.CreateText(root, "Footer", Mainmenu.Footer, 14, TextAnchor.MiddleCenter);
        footer.RectTransform.Place(Bottom, Bottom, new Vector2(0, 14), new Vector2(600, 24));
        return menu;
    }

    /// <summary>
    /// Gives the framed pages one common vertical offset, so they move together when it changes.
    /// The settings page does not come through here, since it covers the whole screen.
    /// </summary>
    private static Image Page(GameObject root, string name, string title, Vector2 size)
        => HudCanvas.Page(root, name, title, size, y: -50);

    /// <summary>
    /// Relies on HudCanvas.Page having put a PanelInstance on the image. The "!" only quiets the
    /// compiler and checks nothing, so a page without one would put a null into
    /// MainMenuManager.Pages.
    /// </summary>
    private static PanelInstance PanelOf(Image page) => page.GetComponent<PanelInstance>()!;

    /// <summary>A button calling one operation, with a fixed argument when one is given.</summary>
    private static Button ButtonAt(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Component target, string method, object? argument = null)
    {
        var button = UIBuilder.CreateButton(parent, name, caption);
        button.RectTransform.Place(anchor, anchor, position, size);
        // Null means "no argument", so a null can't be passed on to the operation itself. A boxed
        // false is not null: UseMasterServer with false takes the second branch and receives its
        // value. The method travels as a string; nameof proves that the name exists somewhere, but
        // not that this target has it or that the argument fits its parameter.
        if (argument == null) button.OnClick.AddCall(target, method);
        else button.OnClick.AddCall(target, method, argument);
        return button;
    }

    /// <summary>A wide button centred <paramref name="y"/> below the top of its page.</summary>
    private static Button Row(GameObject page, string caption, float y, Component target, string method, object? argument = null)
        => ButtonAt(page, caption, caption, Top, new Vector2(0, y), WideButton, target, method, argument);

    /// <summary>
    /// Hangs from the bottom edge, so y is positive here, unlike in Row. It names no page, since
    /// OpenPreviousPanel decides where to go. The lobby and the character list place their own
    /// narrower Back beside another button instead.
    /// </summary>
    private static Button Back(GameObject page, MainMenuManager menu, float y)
        => ButtonAt(page, "Back", "Back", Bottom, new Vector2(0, y), WideButton, menu, nameof(PanelsManager.OpenPreviousPanel));

    private static Text Line(GameObject page, string name, string content, float y, int fontSize = 17, float width = 380)
    {
        var text = UIBuilder.CreateText(page, name, content, fontSize, TextAnchor.MiddleCenter);
        // The box height follows the font at 1.8 times its size: the default 17 gives 30.6 units,
        // and the 30 of the character name gives 54. A larger font therefore needs more room
        // before the next line of the page.
        text.RectTransform.Place(Top, Top, new Vector2(0, y), new Vector2(width, fontSize * 1.8f));
        return text;
    }

    /// <summary>A caption on the left and an input field on the right, <paramref name="y"/> below the page's top.</summary>
    private static InputField Field(GameObject page, string name, string caption, string placeholder, float y)
    {
        var label = UIBuilder.CreateText(page, name + "Label", caption, 17);
        // Measured from the page's centre line, the label covers -170 to -90 and the input covers
        // -80 to 160, which leaves 10 units between them. A page using this helper must be wider
        // than 340; the callers are 460 wide.
        label.RectTransform.Place(Top, Top, new Vector2(-130, y), new Vector2(80, 34));
        var field = UIBuilder.CreateInputField(page, name, placeholder);
        field.RectTransform.Place(Top, Top, new Vector2(40, y), new Vector2(240, 34));
        return field;
    }

    /// <summary>
    /// Rows are 54 apart, which is the button height of 44 plus a gap of 10. Exit ends 414 below
    /// the top of a page 490 high, and the notice reaches up to 420 below the top, so another row
    /// needs a taller page. LevelText and Notice start empty and are handed to the manager to fill.
    /// </summary>
    private static PanelInstance BuildMain(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, MainPanel, "MAIN MENU", new Vector2(440, 490)).GameObject;
        menu.LevelText = Line(page, "LevelText", "", -52, 16);
        menu.LevelText.Color = UITheme.Accent;
        Row(page, "Single Player", -100, menu, nameof(MainMenuManager.StartSinglePlayer));
        Row(page, "Network", -154, menu, nameof(PanelsManager.OpenPanelByName), NetworkPanel);
        Row(page, "Level", -208, menu, nameof(PanelsManager.OpenPanelByName), LevelsPanel);
        Row(page, "Quality", -262, menu, nameof(PanelsManager.OpenPanelByName), QualityPanel);
        Row(page, SettingsPanel.Title, -316, menu, nameof(PanelsManager.OpenPanelByName), SettingsPage);
        Row(page, "Exit", -370, menu, nameof(MainMenuManager.ExitGame));
        var notice = UIBuilder.CreateText(page, "Notice", "", 14, TextAnchor.MiddleCenter);
        notice.Color = Warning;
        notice.RectTransform.Place(Bottom, Bottom, new Vector2(0, 14), new Vector2(400, 56));
        menu.Notice = notice;
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildNetwork(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, NetworkPanel, "NETWORK", new Vector2(440, 330)).GameObject;
        Row(page, "Host Game", -80, menu, nameof(PanelsManager.OpenPanelByName), HostPanel);
        Row(page, "Find Game", -134, menu, nameof(PanelsManager.OpenPanelByName), LobbyPanel);
        Row(page, "Connect IP", -188, menu, nameof(PanelsManager.OpenPanelByName), AddressPanel);
        Back(page, menu, 40);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildHost(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, HostPanel, "HOST GAME", new Vector2(460, 490)).GameObject;
        menu.HostModeText = Line(page, "HostMode", "", -54, 16);
        menu.HostModeText.Color = UITheme.Accent;
        // Both buttons call the same operation and differ only in the fixed flag. With a width of
        // 150 and centres at -80 and 80, they leave a gap of 10 in the middle.
        ButtonAt(page, "Local Game", "Local Game", Top, new Vector2(-80, -96), new Vector2(150, 40), menu, nameof(MainMenuManager.UseMasterServer), false);
        ButtonAt(page, "Master Server", "Master Server", Top, new Vector2(80, -96), new Vector2(150, 40), menu, nameof(MainMenuManager.UseMasterServer), true);

        var level = Field(page, "LevelField", "Level", Mainmenu.LevelHint, -156);
        level.CharacterLimit = 64;
        level.OnEndEdit.AddCall(menu, nameof(MainMenuManager.LevelTyped));
        page.AddComponent<LevelNameField>().Field = level;
        var hint = Line(page, "LevelHint", Mainmenu.LevelHint, -188, 13);
        hint.Color = UITheme.MutedText;
        // This instance belongs to the host page alone and gets the port and name fields, while
        // the address page has an instance of its own with the address and port fields.
        // ConnectionInfo must therefore work with some of its fields left unset.
        var info = page.AddComponent<ConnectionInfo>();
        info.PortText = PortField(page, info, -228);
        info.GameNameText = Field(page, "GameNameField", "Name", "Ann's game", -272);
        info.GameNameText.CharacterLimit = GameManager.MaxGameNameLength;
        info.GameNameText.OnEndEdit.AddCall(info, nameof(ConnectionInfo.SetGameName));
        Row(page, "Host Game", -336, menu, nameof(MainMenuManager.StartNetworkGame));
        Back(page, menu, 30);
        return PanelOf(page.GetComponent<Image>()!);
    }

    /// <summary>
    /// The info component must exist before this is called, since the field's end-of-edit call
    /// targets it. Five characters are enough for the highest port, 65535; the limit bounds the
    /// length, not the value. The 25000 is a placeholder, so the field itself starts empty.
    /// </summary>
    private static InputField PortField(GameObject page, ConnectionInfo info, float y)
    {
        var port = Field(page, "PortField", "Port", "25000", y);
        port.CharacterLimit = 5;
        port.OnEndEdit.AddCall(info, nameof(ConnectionInfo.SetPort));
        return port;
    }

    private static PanelInstance BuildAddress(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, AddressPanel, "CONNECT BY ADDRESS", new Vector2(460, 340)).GameObject;
        var info = page.AddComponent<ConnectionInfo>();
        info.ServerIPText = Field(page, "AddressField", "IP", "192.168.1.20", -80);
        info.ServerIPText.CharacterLimit = ConnectionInfo.MaxAddressLength;
        info.ServerIPText.OnEndEdit.AddCall(info, nameof(ConnectionInfo.SetServerIP));
        info.PortText = PortField(page, info, -130);
        Row(page, "Connect", -200, menu, nameof(MainMenuManager.ConnectIP));
        Back(page, menu, 30);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildLobby(MainMenuManager menu, GameObject root, GameObject templates)
    {
        var size = new Vector2(580, 480);
        var page = Page(root, LobbyPanel, "FIND GAME", size).GameObject;
        var scroll = UIBuilder.CreateScrollView(page, "Rooms");
        scroll.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(0, -56), new Vector2(size.X - 40, 262));
        var loader = page.AddComponent<GUIGameRoomLoader>();
        // Rows belong under the scroll view's content object, not under the view itself. The
        // template is 516 wide (580 - 64) in a view of 540, which leaves 24 units to spare beside
        // the row.
        loader.Canvas = scroll.Content;
        loader.GameRoomPrefab = RoomRow(templates, size.X - 64);
        // Under the list, so it can say the master server is silent while local games are listed.
        loader.StatusText = Line(page, "LobbyStatus", "", -336, 16);
        ButtonAt(page, "Refresh", "Refresh", Bottom, new Vector2(-110, 30), new Vector2(180, 44), loader, nameof(GUIGameRoomLoader.Refresh));
        ButtonAt(page, "OrderByPing", "Sort by ping", Bottom, new Vector2(-110, 82), new Vector2(180, 36), loader, nameof(GUIGameRoomLoader.OrderByPing));
        ButtonAt(page, "OrderByPlayers", "Sort by players", Bottom, new Vector2(110, 82), new Vector2(180, 36), loader, nameof(GUIGameRoomLoader.OrderByPlayers));
        ButtonAt(page, "Back", "Back", Bottom, new Vector2(110, 30), new Vector2(180, 44), menu, nameof(PanelsManager.OpenPreviousPanel));
        return PanelOf(page.GetComponent<Image>()!);
    }

    /// <summary>A row template hanging from its list's top-left corner, with its behaviour; a press on it calls the operation.</summary>
    private static (Image Row, T Behaviour) PressableRow<T>(GameObject templates, string name, float width, float height, string method) where T : Component, new()
    {
        var row = UIBuilder.CreateImage(templates, name, UITheme.Control);
        row.BorderColor = UITheme.ControlBorder;
        row.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), Vector2.Zero, new Vector2(width, height));
        var behaviour = row.GameObject.AddComponent<T>();
        var button = row.GameObject.AddComponent<Button>();
        // Set by hand because the button is added to an image that already exists, rather than
        // made by UIBuilder.CreateButton.
        button.TargetGraphic = row;
        // The target is this row's own component, so a copy of the row acts for itself only if
        // copying carries the reference over to the copy's component. The method name must exist
        // on T; the compiler does not check that the two belong together.
        button.OnClick.AddCall(behaviour, method);
        return (row, behaviour);
    }

    private static RectTransform RoomRow(GameObject templates, float width)
    {
        var (row, room) = PressableRow<GUIGameRoom>(templates, "GameRoom", width, RoomRowHeight, nameof(GUIGameRoom.JoinRoom));
        room.RoomName = UIBuilder.CreateText(row.GameObject, "RoomName", "", 17);
        room.RoomName.WordWrap = false;
        // With rich text off, a room name containing markup is shown letter for letter, so it
        // can't change the look of the row.
        room.RoomName.RichText = false;
        room.RoomName.RectTransform.Stretch(12, 24, 12, 4);
        room.Details = UIBuilder.CreateText(row.GameObject, "Details", "", 13, TextAnchor.LowerRight);
        room.Details.Color = UITheme.MutedText;
        room.Details.RectTransform.Stretch(12, 4, 12, 4);
        room.Address = UIBuilder.CreateText(row.GameObject, "Address", "", 13, TextAnchor.LowerLeft);
        room.Address.Color = UITheme.MutedText;
        // Details and Address fill the same rectangle and are kept apart only by their alignment,
        // lower right and lower left. Long values in both would meet in the middle of the row.
        room.Address.RectTransform.Stretch(12, 4, 12, 4);
        return row.RectTransform;
    }

    /// <summary>
    /// The creator sits on the canvas root, but its list, badge template and empty hint are set
    /// here, so it can show no badges until this builder has run. The refresher on the page gets
    /// the same creator.
    /// </summary>
    private static PanelInstance BuildCharacters(MainMenuManager menu, CharacterCreatorCanvas creator, GameObject root, GameObject templates)
    {
        var size = new Vector2(540, 500);
        var page = Page(root, MainMenuManager.LoadCharacterPanel, "CHARACTERS", size).GameObject;
        var scroll = UIBuilder.CreateScrollView(page, "Badges");
        scroll.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(0, -56), new Vector2(size.X - 40, 340));
        creator.Canvas = scroll.Content;
        creator.CharacterBadgePrefab = Badge(templates, size.X - 70);
        var empty = Line(page, "NoCharacters", "No characters yet: press Create", -210, 18);
        empty.Color = UITheme.MutedText;
        // Handed over as an object so that it can be switched on and off as a whole. It sits 210
        // below the top, inside the list's area of 56 to 396, and would overlap the badges if it
        // stayed on with a filled list.
        creator.EmptyHint = empty.GameObject;
        page.AddComponent<CharactersBadgesRefresher>().characterCreator = creator;
        ButtonAt(page, "Create", "Create", Bottom, new Vector2(-110, 30), new Vector2(180, 44), menu, nameof(PanelsManager.OpenPanelByName), CreatePanel);
        ButtonAt(page, "Back", "Back", Bottom, new Vector2(110, 30), new Vector2(180, 44), menu, nameof(PanelsManager.OpenPreviousPanel));
        return PanelOf(page.GetComponent<Image>()!);
    }

    /// <summary>A character row: portrait, name and preset; a press picks it, "Play" plays it, "X" asks before deleting.</summary>
    private static RectTransform Badge(GameObject templates, float width)
    {
        var (row, badge) = PressableRow<CharacterBadge>(templates, "CharacterBadge", width, BadgeHeight, nameof(CharacterBadge.Select));
        var go = row.GameObject;
        badge.GUIImage = UIBuilder.CreateImage(go, "Portrait", Vector4.One);
        // The portrait lets presses through, so pressing the picture still picks the row.
        badge.GUIImage.RaycastTarget = false;
        badge.GUIImage.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(50, 75));
        badge.GUIName = UIBuilder.CreateText(go, "Name", "", 22);
        badge.GUIName.WordWrap = false;
        badge.GUIName.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(70, -8), new Vector2(240, 36));
        badge.GUIType = UIBuilder.CreateText(go, "Type", "", 14);
        badge.GUIType.Color = UITheme.MutedText;
        badge.GUIType.RectTransform.Place(new Vector2(0, 0), new Vector2(0, 0), new Vector2(70, 10), new Vector2(240, 24));
        var right = new Vector2(1, 0.5f);
        ButtonAt(go, "Play", "Play", right, new Vector2(-100, 0), new Vector2(90, 40), badge, nameof(CharacterBadge.PlayThisCharacter));
        ButtonAt(go, "X", "X", right, new Vector2(-28, 0), new Vector2(40, 40), badge, nameof(CharacterBadge.AskDelete));
        // Measured from the row's right edge, the box covers 80 to 230. That hides Play (100 to
        // 190) while the question is open and leaves X (28 to 68) visible. X only asks; Delete is
        // wired to Yes alone.
        var confirm = UIBuilder.CreateImage(go, "DeleteConfirm", new Vector4(0.30f, 0.10f, 0.08f, 0.96f));
        confirm.RectTransform.Place(right, right, new Vector2(-80, 0), new Vector2(150, 64));
        ButtonAt(confirm.GameObject, "Yes", "Yes", right, new Vector2(-112, 0), new Vector2(60, 40), badge, nameof(CharacterBadge.Delete));
        ButtonAt(confirm.GameObject, "No", "No", right, new Vector2(-38, 0), new Vector2(60, 40), badge, nameof(CharacterBadge.CancelDelete));
        // Hidden after its buttons are in place; the badge keeps the reference so that it can show
        // the box again.
        confirm.GameObject.SetActive(false);
        badge.DeleteConfirm = confirm.GameObject;
        return row.RectTransform;
    }

    private static PanelInstance BuildNewCharacter(MainMenuManager menu, CharacterCreatorCanvas creator, GameObject root)
    {
        var size = new Vector2(620, 480);
        var page = Page(root, CreatePanel, "NEW CHARACTER", size).GameObject;
        const float presetWidth = 104, presetGap = 8;
        // The last button has no gap after it, so one gap is taken off. Five names, for example,
        // give 5 * 112 - 8 = 552, with centres at -224, -112, 0, 112 and 224. That fits the page
        // width of 620, while six would need 664.
        float rowWidth = CharacterCreator.PresetNames.Length * (presetWidth + presetGap) - presetGap;
        for (int k = 0; k < CharacterCreator.PresetNames.Length; k++)
        {
            float x = -rowWidth / 2 + presetWidth / 2 + k * (presetWidth + presetGap);
            // The caption starts empty and is filled further down, once its font and place are set
            // too. The index k is boxed as the argument on each pass, so every button keeps its
            // own number.
            var preset = ButtonAt(page, CharacterCreator.PresetNames[k], "", Top, new Vector2(x, -56), new Vector2(presetWidth, 170), creator,
                nameof(CharacterCreatorCanvas.SelectCreateCharacter), k);
            var portrait = UIBuilder.CreateImage(preset.GameObject, "Portrait", Vector4.One);
            portrait.Texture = creator.CharacterPresets[k].Icon;
            portrait.RaycastTarget = false;
            portrait.RectTransform.Place(Top, Top, new Vector2(0, -8), new Vector2(88, 132));
            // Added in preset order, so the position in PresetButtons equals the index the button
            // passes to SelectCreateCharacter. The cast throws if the button's target graphic is
            // not an Image.
            creator.PresetButtons.Add((Image)preset.TargetGraphic!);
            var caption = preset.GetComponentInChildren<Text>()!;
            caption.Content = CharacterCreator.PresetNames[k];
            caption.FontSize = 15;
            caption.Alignment = TextAnchor.LowerCenter;
            // The portrait ends 140 below the top of a button 170 high, which leaves the lowest 30
            // units for this caption.
            caption.RectTransform.Stretch(2, 6, 2, 2);
        }
        creator.PresetName = Line(page, "PresetName", CharacterCreator.PresetNames[0], -238, 20);
        creator.PresetName.Color = UITheme.Accent;
        // Selects the first preset, matching the name just shown. It comes after the loop and the
        // PresetName assignment so that the creator already has its buttons and its text;
        // NameMessage is still unset at this point.
        creator.SelectCreateCharacter(0);
        var name = UIBuilder.CreateInputField(page, "NameField", "Name");
        // Shares the save's own limit, so a name that fits the field also fits the length the save
        // allows.
        name.CharacterLimit = Persistence.PlayerSave.MaxNameLength;
        name.RectTransform.Place(Top, Top, new Vector2(0, -276), new Vector2(300, 38));
        creator.NameMessage = Line(page, "NameMessage", "", -322, 15, 500);
        creator.NameMessage.Color = Warning;
        // Passes the text component rather than its content. The field is still empty while the
        // page is being built, so a string taken now would never hold what the player types.
        Row(page, "Create", -362, creator, nameof(CharacterCreatorCanvas.CreateCharacter), name.TextComponent!);
        Back(page, menu, 18);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildEnterWorld(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, MainMenuManager.EnterWorldPanel, "READY", new Vector2(440, 300)).GameObject;
        menu.CharacterName = Line(page, "CharacterName", "", -90, 30);
        Row(page, "Enter world", -160, menu, nameof(MainMenuManager.EnterWorld));
        Back(page, menu, 30);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildConnecting(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, MainMenuManager.ConnectingPanel, "PLEASE WAIT", new Vector2(480, 280)).GameObject;
        var connecting = page.AddComponent<ConnectingEvent>();
        connecting.TextInfo = Line(page, "TextInfo", "", -90, 20, 440);
        var spinner = Line(page, "Preloading", "", -140, 24);
        spinner.Color = UITheme.Accent;
        spinner.GameObject.AddComponent<TextSpinner>().Target = spinner;
        // The creator of the connection text and the menu manager both get this same object, so
        // switching it off through either one hides it for both.
        connecting.Preloading = spinner.GameObject;
        menu.Preloader = spinner.GameObject;
        var cancel = ButtonAt(page, "Cancel", "Cancel", Bottom, new Vector2(0, 30), WideButton, menu, nameof(MainMenuManager.ConnectingDeny));
        // A second call on the same button, added after ConnectingDeny: the attempt is refused
        // first, then the main page opens. Cancel names its destination instead of going back to
        // the previous page.
        cancel.OnClick.AddCall(menu, nameof(PanelsManager.OpenPanelByName), MainPanel);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static PanelInstance BuildLevels(MainMenuManager menu, GameObject root, GameObject templates)
    {
        var size = new Vector2(560, 400);
        var page = Page(root, LevelsPanel, "LEVEL", size).GameObject;
        var scroll = UIBuilder.CreateScrollView(page, "LevelList");
        scroll.GetComponent<RectTransform>()!.Place(Top, Top, new Vector2(0, -56), new Vector2(size.X - 40, 250));
        var loader = page.AddComponent<GUILevelPresetsLoader>();
        loader.Canvas = scroll.Content;
        loader.LevelPrefab = LevelRow(templates, size.X - 70);
        // LevelRow and LevelLooks are parallel lists joined by index. A level added to LevelRow
        // without a look makes LevelLooks[i] throw, while a surplus look is simply not shown. The
        // order must match too, or a level gets another one's text and colours.
        for (int i = 0; i < Mainmenu.LevelRow.Length; i++)
        {
            var (caption, level) = Mainmenu.LevelRow[i];
            var (detail, sky, ground) = LevelLooks[i];
            loader.LevelPresets.Add(new LevelPreset { LevelName = caption, Detail = detail, SceneName = level, Icon = LevelIcon(level, sky, ground) });
        }
        Back(page, menu, 30);
        return PanelOf(page.GetComponent<Image>()!);
    }

    private static RectTransform LevelRow(GameObject templates, float width)
    {
        var (row, selector) = PressableRow<GUILevelPresetSelector>(templates, "LevelRow", width, LevelRowHeight, nameof(GUILevelPresetSelector.Select));
        var go = row.GameObject;
        selector.Icon = UIBuilder.CreateImage(go, "Icon", Vector4.One);
        selector.Icon.RaycastTarget = false;
        // The size equals the 88 by 58 pixels that LevelIcon draws, so change both together. The
        // icon ends at 94, and the texts begin at 106.
        selector.Icon.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(88, 58));
        selector.Name = UIBuilder.CreateText(go, "Name", "", 20);
        selector.Name.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(106, -6), new Vector2(width - 120, 28));
        selector.Detail = UIBuilder.CreateText(go, "Detail", "", 13, TextAnchor.UpperLeft);
        selector.Detail.Color = UITheme.MutedText;
        selector.Detail.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(106, -36), new Vector2(width - 120, 30));
        return row.RectTransform;
    }

    /// <summary>A small picture of a level: its sky over its ground with a dark ridge between.</summary>
    private static Texture2D LevelIcon(string level, Vector4 sky, Vector4 ground)
    {
        const int w = 88, h = 58;
        var t = new Texture2D(w, h, "Level_" + level);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Two sine waves keep the ridge between 13 and 31. At x = 0 it is 22: rows 0 to 17
                // are ground, 18 to 21 are the dark band, and sky starts at 22. The sky pales with
                // height, and at row 57 it is 35 / 116, about 30 percent, of the way to white.
                float ridge = 22 + 6 * MathF.Sin(x * 0.12f) + 3 * MathF.Sin(x * 0.37f);
                var c = y < ridge - 4 ? ground : y < ridge ? ground * 0.6f : Vector4.Lerp(sky, Vector4.One, (y - ridge) / (h * 2f));
                // Multiplying the ground by 0.6 scales its alpha as well, so without this the dark
                // band would be partly transparent.
                c.W = 1f;
                t.SetPixel(x, y, c);
            }
        return t;
    }

    /// <summary>
    /// Returns the object rather than its PanelInstance, unlike the other page builders, because
    /// the caller needs two components from it.
    /// </summary>
    private static GameObject BuildQuality(MainMenuManager menu, GameObject root)
    {
        var page = Page(root, QualityPanel, "QUALITY", new Vector2(440, 470)).GameObject;
        var settings = page.AddComponent<BK_QualitySettings>();
        settings.Current = Line(page, "CurrentQuality", "", -52, 16);
        settings.Current.Color = UITheme.Accent;
        // The order must follow RenderingSystem.QualityNames, since one index picks both the
        // caption and the operation. With fewer than five names the loop would throw; further
        // names would get no button.
        var operations = new[]
        {
            nameof(BK_QualitySettings.OnClick_UltraLow), nameof(BK_QualitySettings.OnClick_Low), nameof(BK_QualitySettings.OnClick_Med),
            nameof(BK_QualitySettings.OnClick_High), nameof(BK_QualitySettings.OnClick_UltraHigh),
        };
        // The rows start at -96, -150, -204, -258 and -312. A sixth would cover 366 to 410 below
        // the top and run into Back, whose upper edge is at 396.
        for (int level = 0; level < operations.Length; level++)
            Row(page, RenderingSystem.QualityNames[level], -96 - 54 * level, settings, operations[level]);
        Back(page, menu, 30);
        return page;
    }

    /// <summary>A dark page over the whole screen, under the settings the immediate-mode menu draws too.</summary>
    private static PanelInstance BuildSettings(GameObject root)
    {
        var page = UIBuilder.CreateImage(root, SettingsPage, new Vector4(0.06f, 0.07f, 0.08f, 0.92f));
        page.RectTransform.Stretch();
        page.GameObject.AddComponent<CanvasSettingsPage>();
        // This page is a plain image that did not come from Page, so its PanelInstance is added
        // here.
        return page.GameObject.AddComponent<PanelInstance>();
    }

    private static PopUpInfo BuildPopup(GameObject root)
    {
        var box = UIBuilder.CreatePanel(root, "PopUp");
        box.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0, -40), new Vector2(460, 190));
        var info = box.GameObject.AddComponent<PopUpInfo>();
        info.ContentText = UIBuilder.CreateText(box.GameObject, "PopUpText", "", 18, TextAnchor.MiddleCenter);
        info.ContentText.RectTransform.Place(Top, Top, new Vector2(0, -16), new Vector2(420, 100));
        ButtonAt(box.GameObject, "OK", "OK", Bottom, new Vector2(0, 22), new Vector2(160, 40), info, nameof(PopUpInfo.Close));
        // The box starts hidden, once its text and OK button are connected. The returned component
        // is stored in Popup on the active root, which is how the hidden box is reached.
        box.GameObject.SetActive(false);
        return info;
    }
}
