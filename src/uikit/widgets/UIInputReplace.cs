using Engine;
using Engine.UI;

/// <summary>Removes from an input field's text every unit that is not a digit, a basic Latin letter or from code 128 up.</summary>
public class UIInputReplace : Behaviour
{
    public InputField? input;

    protected override void Awake()
    {
        if (input == null) input = GetComponent<InputField>();
        if (input == null) return;
        input.onValueChanged.RemoveListener(OnInputChange);
        input.onValueChanged.AddListener(OnInputChange);
    }

    /// <summary>Digits, 'A'-'Z', 'a'-'z' and every unit from 128 up.</summary>
    public static bool Admits(char c) => c is >= '0' and <= '9' or >= 'A' and <= 'Z' or >= 'a' and <= 'z' || c >= 128;

    public void OnInputChange(string text)
    {
        if (input == null) return;
        var current = input.text;
        var filtered = string.Concat(current.Where(Admits));
        if (filtered != current) input.text = filtered;
    }
}
