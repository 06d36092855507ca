using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// A text input field that replaces every typed character matching one of its patterns (by
/// default surrogate halves, dingbats, symbols and a few other ranges) with <see cref="replace"/>;
/// the zero character, the default, means the character is not inserted at all.
/// </summary>
public class UIInputField : InputField
{
    private const string SurrogatePattern = @"\p{Cs}";

    private static readonly string[] s_defaultPatterns =
    {
        SurrogatePattern,
        @"[\u2702-\u27B0]",
        @"[\u1F60-\u1F64]",
        @"[\u1F68-\u1F6C]",
        @"[\u1F30-\u1F70]",
        @"[\u2600-\u27ff]",
        @"[\u2300-\u23ff]",
        @"[\u2500-\u25ff]",
        @"[\u2100-\u21ff]",
        @"[\u2b00-\u2bff]",
        @"[\u2d06]",
        @"[\u3030]",
    };

    private static readonly Dictionary<string, Regex?> s_compiled = new(StringComparer.Ordinal);

    public char replace;
    public string repChar = "*";
    public string result = string.Empty;
    public List<string> patterns = new();

    protected override void Awake()
    {
        base.Awake();
        patterns.AddRange(s_defaultPatterns);
        onValidateInput = MyOnValidateInput;
    }

    public void AddPattern(string strPatter) => patterns.Add(strPatter);

    public void AddPatterns(string s) => patterns.Add(s);

    public void CleanPatterns() => patterns.Clear();

    public void ClearPatterns(string s) => patterns.Clear();

    /// <summary>The text with each surrogate code unit replaced by <see cref="repChar"/> (kept in <see cref="result"/>).</summary>
    public string GetText()
    {
        result = Regex.Replace(text, SurrogatePattern, repChar ?? string.Empty);
        return result;
    }

    private char MyOnValidateInput(string text, int charIndex, char addedChar)
    {
        if (patterns.Count > 0 && BEmoji(addedChar.ToString())) return replace;
        return addedChar;
    }

    /// <summary>Whether any pattern, tried in list order, matches somewhere in the text. A pattern that does not parse matches nothing.</summary>
    private bool BEmoji(string s)
    {
        foreach (var p in patterns)
        {
            var regex = Compile(p);
            if (regex is not null && regex.IsMatch(s)) return true;
        }
        return false;
    }

    private static Regex? Compile(string pattern)
    {
        if (string.IsNullOrEmpty(pattern)) return null;
        if (s_compiled.TryGetValue(pattern, out var regex)) return regex;
        try
        {
            regex = new Regex(pattern, RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));
        }
        catch (ArgumentException ex)
        {
            Log.Error("UIInputField.BEmoji: bad pattern " + pattern + ": " + ex.Message);
            regex = null;
        }
        s_compiled[pattern] = regex;
        return regex;
    }
}
