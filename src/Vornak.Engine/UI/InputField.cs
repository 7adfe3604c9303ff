using Vornak.Engine.Input;

namespace Vornak.Engine.UI;

/// <summary>
/// A one-line text the player edits. Selecting it (a press on it) starts editing; typed characters and Backspace
/// change the text; Return, Escape or selecting something else ends editing. Both events pass the field itself, so a
/// handler reads <see cref="Text"/> from it.
/// </summary>
public sealed class InputField : Selectable
{
    private string text = "";

    public Text? TextComponent;

    /// <summary>Shown while the text is empty and the field is not being edited.</summary>
    public Text? Placeholder;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit;

    public UIEvent<InputField> OnValueChanged = new();
    public UIEvent<InputField> OnEndEdit = new();

    public bool IsEditing { get; private set; }

    /// <summary>While editing: the whole text is selected (typing or a paste replaces it).</summary>
    internal bool TextSelected;

    internal bool ShowsCaret => IsEditing && (int)(Time.RealtimeSinceStartup * 2.0) % 2 == 0;

    /// <summary>The text; setting a different one runs <see cref="OnValueChanged"/>.</summary>
    public string Text
    {
        get => text;
        set => Set(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => Set(value, notify: false);

    protected override void Awake()
    {
        base.Awake();
        Refresh();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (IsEditing) UISystem.For(Engine).SetSelected(null);
    }

    protected override void OnCloned()
    {
        base.OnCloned();
        IsEditing = false;
        OnValueChanged.ForgetListeners();
        OnEndEdit.ForgetListeners();
    }

    public override void OnSelect(UISystem system)
    {
        base.OnSelect(system);
        if (!IsInteractable) return;
        IsEditing = true;
        TextSelected = false;
        Refresh();
    }

    public override void OnDeselect(UISystem system)
    {
        base.OnDeselect(system);
        if (!IsEditing) return;
        IsEditing = false;
        TextSelected = false;
        Refresh();
        OnEndEdit.Invoke(this, Engine);
    }

    /// <summary>This frame's typing, while the field is edited.</summary>
    internal void ProcessKeyboard(InputSystem input, UISystem system)
    {
        if (!IsEditing) return;
        bool wasSelected = TextSelected;
        Set(TextEditing.Apply(input, text, ref TextSelected, CharacterLimit), notify: true);
        if (wasSelected != TextSelected) Refresh();
        if (input.GetKeyDown(KeyCode.Return) || input.GetKeyDown(KeyCode.KeypadEnter) || input.GetKeyDown(KeyCode.Escape))
            system.SetSelected(null);
    }

    private void Set(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(this, Engine);
    }

    private void Refresh()
    {
        if (TextComponent != null)
        {
            TextComponent.Content = text;
            TextComponent.EditedBy = IsEditing ? this : null;
        }
        if (Placeholder != null) Placeholder.Enabled = text.Length == 0 && !IsEditing;
    }
}
