using Engine;
using Engine.UI;

/// <summary>
/// Cuts an input field's text to a length budget in which UTF-16 units from code 128 up count
/// twice; everything after the first unit over the budget goes. With the white list on, only
/// the units <see cref="UIInputReplace"/> admits stay.
/// </summary>
public class UIInputLimit : Behaviour
{
    public int limit;
    public bool useWhiteList;
    public InputField? input;

    protected override void Awake()
    {
        if (input == null) input = GetComponent<InputField>();
        if (input == null) return;
        input.onValueChanged.RemoveListener(OnInputChange);
        input.onValueChanged.AddListener(OnInputChange);
    }

    public void OnInputChange(string text)
    {
        if (input == null) return;
        var current = input.text;
        var sb = new System.Text.StringBuilder(current.Length);
        int cost = 0;
        foreach (char c in current)
        {
            if (useWhiteList && !UIInputReplace.Admits(c)) continue;
            cost += c < 128 ? 1 : 2;
            if (cost <= limit) sb.Append(c);
        }
        var filtered = sb.ToString();
        if (filtered != current) input.text = filtered;
    }
}
