namespace Vornak.Engine.Input;

/// <summary>
/// One frame of editing a one-line text field, the same in the immediate-mode GUI and the retained UI. Typing
/// goes in at the end; Backspace and Delete take out the last character or the selection. The selection is the
/// whole text, taken by Ctrl+A: replaced by what is typed or pasted (Ctrl+V), copied by Ctrl+C and cut by Ctrl+X.
/// </summary>
public static class TextEditing
{
    /// <summary>The text after this frame's keys; <paramref name="selected"/> says whether the whole text is selected.</summary>
    public static string Apply(InputSystem input, string text, ref bool selected, int maxLength)
    {
        bool control = input.GetTypedKey(KeyCode.LeftControl) || input.GetTypedKey(KeyCode.RightControl);
        if (text.Length == 0) selected = false;
        if (control && input.GetTypedKeyDown(KeyCode.A) && text.Length > 0) selected = true;
        if (control && selected && (input.GetTypedKeyDown(KeyCode.C) || input.GetTypedKeyDown(KeyCode.X)))
        {
            input.ClipboardText = text;
            if (input.GetTypedKeyDown(KeyCode.X)) (text, selected) = ("", false);
        }
        if (input.GetTypedKeyDown(KeyCode.Backspace) || input.GetTypedKeyDown(KeyCode.Delete))
        {
            if (selected) text = "";
            else if (input.GetTypedKeyDown(KeyCode.Backspace) && text.Length > 0) text = text[..^1];
            selected = false;
        }
        if (input.GetTypedKeyDown(KeyCode.LeftArrow) || input.GetTypedKeyDown(KeyCode.RightArrow) || input.GetTypedKeyDown(KeyCode.Home) || input.GetTypedKeyDown(KeyCode.End))
            selected = false;
        string typed = input.InputString;
        if (control && input.GetTypedKeyDown(KeyCode.V)) typed += input.ClipboardText;
        foreach (char ch in typed)
        {
            // A pasted line break or tab ends nothing here: a one-line field keeps only what can be shown.
            if (char.IsControl(ch)) continue;
            if (selected) (text, selected) = ("", false);
            if (maxLength <= 0 || text.Length < maxLength) text += ch;
        }
        return text;
    }
}
