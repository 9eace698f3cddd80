using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// A single-line text input. A click gives it the keyboard; typed characters that <see cref="Accepts"/>
/// allows are added up to <see cref="MaxLength"/>, Backspace removes the last one, Enter submits and
/// Escape or a press elsewhere gives the keyboard back. The label shows the text with a caret while focused.
/// </summary>
public class TextField : InteractiveControl, IPointerClickReceiver
{
    private string value = "";

    /// <summary>Shows the text; its own content is overwritten.</summary>
    public Text? Label;

    /// <summary>Shown greyed while the field is empty and unfocused.</summary>
    public string Placeholder = "";

    public int MaxLength = 40;

    /// <summary>Which characters may be typed; the rest are dropped as they come.</summary>
    public Func<char, bool> Accepts = c => !char.IsControl(c);

    public UIEvent<string> OnValueChanged { get; } = new();

    /// <summary>Enter was pressed while focused; carries the text.</summary>
    public UIEvent<string> OnSubmit { get; } = new();

    public bool IsFocused { get; private set; }

    /// <summary>Setting from code keeps only the allowed characters, up to the limit.</summary>
    public string Value
    {
        get => value;
        set => SetValue(new string((value ?? "").Where(Accepts).Take(MaxLength).ToArray()));
    }

    public virtual void OnPointerClicked(PointerEvent eventData)
    {
        if (!IsRunning || !IsInteractive) return;
        Focus();
    }

    public void Focus()
    {
        IsFocused = true;
        Show();
    }

    public void Blur()
    {
        IsFocused = false;
        Show();
    }

    /// <summary>Adds one character as if typed; false when it is refused or the text is full.</summary>
    public bool Type(char c)
    {
        if (!Accepts(c) || value.Length >= MaxLength) return false;
        SetValue(value + c);
        return true;
    }

    public override void OnFrame()
    {
        if (!IsFocused) return;
        var input = Runtime.Current.Input;
        if (!IsRunning || !IsInteractive
            || (input.PointerDown && !LayoutRectMath.ContainsScreenPoint(LayoutRect, input.PointerPosition)))
        {
            Blur();
            return;
        }
        foreach (var c in input.TypedText) Type(c);
        if (input.WasKeyPressed(Input.Key.Backspace) && value.Length > 0) SetValue(value[..^1]);
        if (input.WasKeyPressed(Input.Key.Return))
        {
            Blur();
            OnSubmit.Invoke(value);
        }
        else if (input.WasKeyPressed(Input.Key.Escape))
        {
            Blur();
        }
    }

    private void SetValue(string text)
    {
        if (text == value) return;
        value = text;
        Show();
        OnValueChanged.Invoke(text);
    }

    private void Show()
    {
        if (Label is null) return;
        Label.InterpretsTags = false;
        Label.Content = IsFocused ? value + "|" : value.Length > 0 ? value : Placeholder;
        var c = Label.Color;
        Label.Color = new Color(c.R, c.G, c.B, !IsFocused && value.Length == 0 ? 0.5f : 1f);
    }
}
