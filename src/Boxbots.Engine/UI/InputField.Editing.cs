using System.Text;
using Boxbots.Engine.Input;
using Boxbots.Engine.Platform;

namespace Boxbots.Engine.UI;

// Keyboard editing of a focused field, run by the interface once a frame.
public sealed partial class InputField
{
    private const float RepeatDelay = 0.5f;
    private const float RepeatPeriod = 0.05f;
    private Key repeatKey;
    private float repeatAt;

    internal void HandleKeyboard(InputState input, IClipboard? clipboard, float now)
    {
        if (!IsFocused) return;
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl)
            || input.GetKey(Key.LeftSuper) || input.GetKey(Key.RightSuper);
        if (input.GetKeyDown(Key.Escape))
        {
            EndEdit(cancel: true);
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            EndEdit(cancel: false);
            OnSubmit.Invoke(this, Text);
            return;
        }
        if (input.GetKeyDown(Key.Tab))
        {
            var next = FormNeighbour(backwards: input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift));
            if (next == null) return;
            EndEdit(cancel: false);
            next.ActivateInputField();
            return;
        }
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) allSelected = true;
            if ((input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && clipboard != null && !IsPassword)
                clipboard.SetText(Text);
            if (input.GetKeyDown(Key.X) && !ReadOnly && !IsPassword && allSelected) Replace("");
            if (input.GetKeyDown(Key.V) && !ReadOnly && clipboard != null) Insert(clipboard.GetText());
            return;
        }
        if (!ReadOnly && input.InputString.Length > 0) Insert(input.InputString);
        if (Pressed(input, Key.Backspace, now) && !ReadOnly) DeleteBack();
        if (Pressed(input, Key.Delete, now) && !ReadOnly) DeleteForward();
        if (Pressed(input, Key.Left, now)) CaretPosition = (allSelected ? 0 : CaretPosition - 1);
        if (Pressed(input, Key.Right, now)) CaretPosition = (allSelected ? Text.Length : CaretPosition + 1);
        if (input.GetKeyDown(Key.Home)) CaretPosition = 0;
        if (input.GetKeyDown(Key.End)) CaretPosition = Text.Length;
    }

    /// <summary>
    /// The field after this one (before it when <paramref name="backwards"/>) in its form, round the end: the form
    /// is the nearest enclosing object that holds another field that can take the keyboard; fields follow the
    /// order of the hierarchy. Null when the field stands alone.
    /// </summary>
    private InputField? FormNeighbour(bool backwards)
    {
        var fields = new List<InputField>();
        for (var form = Transform.Parent; form != null; form = form.Parent)
        {
            fields.Clear();
            form.GameObject.GetComponentsInChildren(fields);
            fields.RemoveAll(f => f != this && (!f.IsInteractable() || !f.IsActiveAndEnabled));
            if (fields.Count > 1) break;
        }
        int at = fields.IndexOf(this);
        if (fields.Count < 2 || at < 0) return null;
        return fields[(at + (backwards ? fields.Count - 1 : 1)) % fields.Count];
    }

    /// <summary>Pressed this frame, or held long enough to repeat.</summary>
    private bool Pressed(InputState input, Key key, float now)
    {
        if (input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + RepeatDelay;
            return true;
        }
        if (repeatKey != key || !input.GetKey(key) || now < repeatAt) return false;
        repeatAt = now + RepeatPeriod;
        return true;
    }

    /// <summary>Puts characters in at the caret (over the selection), keeping the content type's characters and the limit.</summary>
    public void Insert(string typed)
    {
        // Typing over a selection replaces it in one change.
        string current = allSelected ? "" : Text;
        int at = allSelected ? 0 : CaretPosition;
        string accepted = Filter(typed, current, at);
        if (CharacterLimit > 0) accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, CharacterLimit - current.Length))];
        if (accepted.Length == 0) return;
        allSelected = false;
        caret = at + accepted.Length;
        SetText(current.Insert(at, accepted), notify: true);
        caret = at + accepted.Length;
    }

    private void Replace(string with)
    {
        allSelected = false;
        caret = 0;
        SetText(with, notify: true);
        caret = Text.Length;
    }

    private void DeleteBack()
    {
        if (allSelected)
        {
            Replace("");
            return;
        }
        int at = CaretPosition;
        if (at == 0) return;
        caret = at - 1;
        SetText(Text.Remove(at - 1, 1), notify: true);
    }

    private void DeleteForward()
    {
        if (allSelected)
        {
            Replace("");
            return;
        }
        int at = CaretPosition;
        if (at >= Text.Length) return;
        SetText(Text.Remove(at, 1), notify: true);
        caret = at;
    }

    /// <summary>The characters of <paramref name="typed"/> this field takes when put in <paramref name="into"/> at <paramref name="at"/>.</summary>
    private string Filter(string typed, string into, int at)
    {
        var sb = new StringBuilder(typed.Length);
        foreach (char c in typed)
        {
            // A one-line field takes no line breaks or other control characters.
            if (char.IsControl(c)) continue;
            int pos = at + sb.Length;
            string before = into[..Math.Min(at, into.Length)] + sb;
            if (Accepts(c, pos, before, into)) sb.Append(c);
        }
        return sb.ToString();
    }

    private bool Accepts(char c, int pos, string before, string into)
    {
        switch (ContentType)
        {
            case InputContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !into.Contains('-'));
            case InputContentType.DecimalNumber:
                if (char.IsAsciiDigit(c)) return true;
                if (c == '-') return pos == 0 && !into.Contains('-');
                return c == '.' && !before.Contains('.') && !into.Contains('.');
            case InputContentType.Pin:
                return char.IsAsciiDigit(c);
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "!#$%&'*+-/=?^_`{|}~.@".Contains(c);
            default:
                return true;
        }
    }
}
