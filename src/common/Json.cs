/*
 * Turns JSON text into plain containers and back. Decode runs a Reader over the characters:
 * ParseValue peeks at the next token and picks a parse method, and containers call back into
 * ParseValue for their contents. The Reader's position is shared by its methods, each of which
 * leaves it just after what it consumed. A failure clears the success flag and the callers unwind
 * on it. Encode walks the containers recursively through SerializeValue into one StringBuilder,
 * where a false result at any level abandons the whole text.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Common.Util;

/// <summary>
/// A small, lenient JSON reader and writer over plain containers: objects become
/// <see cref="Dictionary{TKey,TValue}"/> of text to value, arrays <see cref="List{T}"/> of values,
/// numbers doubles, true/false flags and null no value.
/// </summary>
/// <remarks>
/// Reading never throws on malformed text: it reports through the success flag. Objects and arrays
/// nested deeper than <see cref="MAX_DEPTH"/> make reading (and writing) fail.
/// </remarks>
public static class Json
{
    /// <summary>
    /// Stands for the end of the text and also for a character that starts no known token, so
    /// callers cannot tell the two apart.
    /// </summary>
    public const int TOKEN_NONE = 0;
    public const int TOKEN_CURLY_OPEN = 1;
    public const int TOKEN_CURLY_CLOSE = 2;
    public const int TOKEN_SQUARED_OPEN = 3;
    public const int TOKEN_SQUARED_CLOSE = 4;
    public const int TOKEN_COLON = 5;
    public const int TOKEN_COMMA = 6;
    public const int TOKEN_STRING = 7;
    public const int TOKEN_NUMBER = 8;
    public const int TOKEN_TRUE = 9;
    public const int TOKEN_FALSE = 10;
    public const int TOKEN_NULL = 11;

    /// <summary>
    /// A starting size, not a limit: the builders grow past it.
    /// </summary>
    private const int BUILDER_CAPACITY = 2000;

    /// <summary>Deepest nesting of objects and arrays that is read or written.</summary>
    public const int MAX_DEPTH = 512;

    /// <summary>
    /// Drops the success flag, so a null result may mean a null argument, the JSON word null or a
    /// failed read. Use the other overload where that matters.
    /// </summary>
    public static object? Decode(string? json)
    {
        bool success = true;
        return Decode(json, ref success);
    }

    /// <summary>
    /// Sets the flag itself, so the caller's earlier value does not matter. Null input counts as
    /// success, while empty text fails because no value is found. Reading stops after the first
    /// value and what follows is not examined: "[1] x" gives the list and success.
    /// </summary>
    public static object? Decode(string? json, ref bool success)
    {
        success = true;
        if (json == null)
        {
            return null;
        }
        var reader = new Reader(json.ToCharArray());
        object? value = reader.ParseValue(ref success);
        return value;
    }

    /// <summary>
    /// Gives null when any nested value cannot be written, such as an infinity, an object of an
    /// unsupported class or nesting past MAX_DEPTH; the partly filled builder is then discarded.
    /// </summary>
    public static string? Encode(object? json)
    {
        var builder = new StringBuilder(BUILDER_CAPACITY);
        return SerializeValue(json, builder, 0) ? builder.ToString() : null;
    }

    /// <summary>
    /// A mutable struct: parsing moves m_index in place, so it has to stay in one non-readonly
    /// variable. A copy would go on from its own position.
    /// </summary>
    private struct Reader
    {
        private readonly char[] m_json;
        private int m_index;
        private int m_depth;

        public Reader(char[] json)
        {
            m_json = json;
            m_index = 0;
            m_depth = 0;
        }

        /// <summary>
        /// LookAhead leaves the position in front of the token, so every branch must consume it:
        /// the parse methods do so themselves, the three literals through NextToken. A stray comma,
        /// colon or closing bracket falls to the default and fails.
        /// </summary>
        public object? ParseValue(ref bool success)
        {
            switch (LookAhead())
            {
                case TOKEN_STRING:
                    return ParseString(ref success);
                case TOKEN_NUMBER:
                    return ParseNumber(ref success);
                case TOKEN_CURLY_OPEN:
                    return ParseNested(ref success, true);
                case TOKEN_SQUARED_OPEN:
                    return ParseNested(ref success, false);
                case TOKEN_TRUE:
                    NextToken();
                    return true;
                case TOKEN_FALSE:
                    NextToken();
                    return false;
                case TOKEN_NULL:
                    NextToken();
                    return null;
                default:
                    success = false;
                    return null;
            }
        }

        /// <summary>
        /// Counts the containers open around the current position, which bounds the recursion and
        /// so the stack used by hostile or broken text. The outermost container enters at depth 0,
        /// the 512th at 511, and the 513th is refused before it is parsed.
        /// </summary>
        private object? ParseNested(ref bool success, bool isObject)
        {
            if (m_depth >= MAX_DEPTH)
            {
                success = false;
                return null;
            }
            m_depth++;
            object? result = isObject ? ParseObject(ref success) : ParseArray(ref success);
            m_depth--;
            return result;
        }

        /// <summary>
        /// Skips commas (they may repeat or be missing). True when the container ends here: its closing
        /// token is consumed, or the text ended, which fails the read.
        /// </summary>
        private bool EndOfContainer(int closeToken, ref bool success)
        {
            // Because commas are merely skipped, "[1,,2]", "[1 2]" and "[1,2,]" all give two
            // elements. TOKEN_NONE also arrives for an unrecognised character, so "[x]" ends here
            // as a failure too. False means that an element starts at the current position, with
            // nothing of it consumed.
            while (true)
            {
                int token = LookAhead();
                if (token == TOKEN_COMMA)
                {
                    NextToken();
                    continue;
                }
                if (token == TOKEN_NONE)
                {
                    success = false;
                    return true;
                }
                if (token == closeToken)
                {
                    NextToken();
                    return true;
                }
                return false;
            }
        }

        private Dictionary<string, object?>? ParseObject(ref bool success)
        {
            var table = new Dictionary<string, object?>();
            // Consumes the opening brace that ParseValue only peeked at.
            NextToken();
            while (!EndOfContainer(TOKEN_CURLY_CLOSE, ref success))
            {
                // The name's first character is taken as its opening quote, whatever it is.
                string? name = ParseString(ref success);
                // The flag is tested as well as the name, since ParseString returns an empty text,
                // not null, for bad hex digits. The colon is consumed only once the name has been
                // read.
                if (!success || name == null || NextToken() != TOKEN_COLON)
                {
                    success = false;
                    return null;
                }
                object? value = ParseValue(ref success);
                if (!success)
                {
                    return null;
                }
                // The indexer lets a repeated name replace the earlier value, where Add would
                // throw: {"a":1,"a":2} gives 2.
                table[name] = value;
            }
            // The loop also ends when the text runs out, and then the partly filled table must not
            // be returned.
            return success ? table : null;
        }

        private List<object?>? ParseArray(ref bool success)
        {
            var array = new List<object?>();
            NextToken();
            while (!EndOfContainer(TOKEN_SQUARED_CLOSE, ref success))
            {
                object? value = ParseValue(ref success);
                if (!success)
                {
                    return null;
                }
                array.Add(value);
            }
            return success ? array : null;
        }

        /// <summary>
        /// Reads up to the next unescaped quote and consumes it. Raw control characters, line
        /// breaks included, are kept as they are. Text that ends before the closing quote fails,
        /// even if it ends right after a backslash.
        /// </summary>
        private string? ParseString(ref bool success)
        {
            var s = new StringBuilder(BUILDER_CAPACITY);
            EatWhitespace();
            m_index++; // the opening quote, whatever it is
            while (m_index < m_json.Length)
            {
                char c = m_json[m_index++];
                if (c == '"')
                {
                    return s.ToString();
                }
                if (c != '\\')
                {
                    s.Append(c);
                    continue;
                }
                if (m_index == m_json.Length)
                {
                    break;
                }
                c = m_json[m_index++];
                switch (c)
                {
                    case '"':
                    case '\\':
                    case '/':
                        s.Append(c);
                        break;
                    case 'b': s.Append('\b'); break;
                    case 'f': s.Append('\f'); break;
                    case 'n': s.Append('\n'); break;
                    case 'r': s.Append('\r'); break;
                    case 't': s.Append('\t'); break;
                    case 'u':
                        if (m_json.Length - m_index < 4)
                        {
                            success = false;
                            return null;
                        }
                        if (!int.TryParse(m_json.AsSpan(m_index, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                        {
                            success = false;
                            return "";
                        }
                        // Surrogate halves are kept as they are, so an escaped pair joins into one character.
                        s.Append((char)code);
                        m_index += 4;
                        break;
                    default:
                        // An unknown escape is dropped with its backslash.
                        break;
                }
            }
            success = false;
            return null;
        }

        /// <summary>
        /// ParseValue calls this only when a digit or minus sign comes next, so the run has at
        /// least one character. For "12.5," starting at 0, the last index is 3, the length 4, and
        /// the position moves to 4, the comma. The position moves even when parsing fails, as for a
        /// lone "-".
        /// </summary>
        private double ParseNumber(ref bool success)
        {
            EatWhitespace();
            int last = GetLastIndexOfNumber(m_index);
            int length = last - m_index + 1;
            bool ok = double.TryParse(m_json.AsSpan(m_index, length), NumberStyles.Any, CultureInfo.InvariantCulture, out double number);
            m_index = last + 1;
            if (!ok)
            {
                success = false;
            }
            return number;
        }

        /// <summary>
        /// Only collects characters that can occur in a number; whether they form one is left to
        /// TryParse. The result is inclusive, and would be index - 1 for an empty run.
        /// </summary>
        private readonly int GetLastIndexOfNumber(int index)
        {
            int last = index;
            for (; last < m_json.Length; last++)
            {
                if ("0123456789+-.eE".IndexOf(m_json[last]) == -1)
                {
                    break;
                }
            }
            return last - 1;
        }

        private void EatWhitespace()
        {
            for (; m_index < m_json.Length; m_index++)
            {
                char c = m_json[m_index];
                if (c != ' ' && c != '\t' && c != '\n' && c != '\r')
                {
                    break;
                }
            }
        }

        /// <summary>
        /// Runs NextToken and puts the position back, whitespace included, so peeking repeatedly
        /// gives the same token.
        /// </summary>
        private int LookAhead()
        {
            int saveIndex = m_index;
            int token = NextToken();
            m_index = saveIndex;
            return token;
        }

        /// <summary>
        /// Moves past brackets, commas, colons and whole literals, but only past the first
        /// character of a string or number. Those two are therefore peeked at with LookAhead and
        /// read by their own parse methods. With TOKEN_NONE the position stays on the unrecognised
        /// character or at the end.
        /// </summary>
        private int NextToken()
        {
            EatWhitespace();
            if (m_index == m_json.Length)
            {
                return TOKEN_NONE;
            }
            char c = m_json[m_index++];
            switch (c)
            {
                case '{': return TOKEN_CURLY_OPEN;
                case '}': return TOKEN_CURLY_CLOSE;
                case '[': return TOKEN_SQUARED_OPEN;
                case ']': return TOKEN_SQUARED_CLOSE;
                case ',': return TOKEN_COMMA;
                case '"': return TOKEN_STRING;
                case ':': return TOKEN_COLON;
                case '-':
                case >= '0' and <= '9':
                    return TOKEN_NUMBER;
            }
            // Steps back onto the first letter, so that the words are compared from their start
            // and the remaining count includes it.
            m_index--;
            int remaining = m_json.Length - m_index;
            // The length is checked first because Matches slices the array and would throw past
            // its end.
            if (remaining >= 5 && Matches("false"))
            {
                m_index += 5;
                return TOKEN_FALSE;
            }
            if (remaining >= 4 && Matches("true"))
            {
                m_index += 4;
                return TOKEN_TRUE;
            }
            if (remaining >= 4 && Matches("null"))
            {
                m_index += 4;
                return TOKEN_NULL;
            }
            return TOKEN_NONE;
        }

        private readonly bool Matches(string word) => m_json.AsSpan(m_index, word.Length).SequenceEqual(word);
    }

    /// <summary>
    /// The depth is the number of containers already open, with the same limit as reading. It also
    /// stops a list that contains itself, which ends in false instead of endless recursion.
    /// </summary>
    private static bool SerializeValue(object? value, StringBuilder builder, int depth)
    {
        switch (value)
        {
            case string s:
                SerializeString(s, builder);
                return true;
            case IDictionary map:
                return depth < MAX_DEPTH && SerializeObject(map, builder, depth + 1);
            case IList list:
                return depth < MAX_DEPTH && SerializeArray(list, builder, depth + 1);
            case null:
                builder.Append("null");
                return true;
            case bool b:
                builder.Append(b ? "true" : "false");
                return true;
            case ValueType:
                // All numeric types pass through double, so integers beyond 2^53 may lose their
                // last digits: the long 9007199254740993 becomes 9007199254740992.
                return SerializeNumber(Convert.ToDouble(value, CultureInfo.InvariantCulture), builder);
            default:
                return false;
        }
    }

    private static bool SerializeObject(IDictionary map, StringBuilder builder, int depth)
    {
        builder.Append('{');
        bool first = true;
        // Enumerating through the non-generic IDictionary yields DictionaryEntry items for generic
        // dictionaries too. Keys that are not strings are converted to text, so the key 1 is
        // written as "1".
        foreach (DictionaryEntry e in map)
        {
            if (!first)
            {
                builder.Append(", ");
            }
            SerializeString(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "", builder);
            builder.Append(':');
            if (!SerializeValue(e.Value, builder, depth))
            {
                return false;
            }
            first = false;
        }
        builder.Append('}');
        return true;
    }

    private static bool SerializeArray(IList list, StringBuilder builder, int depth)
    {
        builder.Append('[');
        for (int i = 0; i < list.Count; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            if (!SerializeValue(list[i], builder, depth))
            {
                return false;
            }
        }
        builder.Append(']');
        return true;
    }

    private static void SerializeString(string s, StringBuilder builder)
    {
        builder.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': builder.Append("\\\""); break;
                case '\\': builder.Append("\\\\"); break;
                case '\b': builder.Append("\\b"); break;
                case '\f': builder.Append("\\f"); break;
                case '\n': builder.Append("\\n"); break;
                case '\r': builder.Append("\\r"); break;
                case '\t': builder.Append("\\t"); break;
                default:
                    if (c >= 32 && c <= 126)
                    {
                        builder.Append(c);
                    }
                    else
                    {
                        builder.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    break;
            }
        }
        builder.Append('"');
    }

    /// <summary>Writes a number in the invariant general format; NaN and infinities cannot be written.</summary>
    private static bool SerializeNumber(double number, StringBuilder builder)
    {
        if (!double.IsFinite(number))
        {
            return false;
        }
        // "R" gives digits that parse back to the same double, and the invariant culture keeps the
        // decimal point a dot: 1.5 gives 1.5 and 3.0 gives 3.
        builder.Append(number.ToString("R", CultureInfo.InvariantCulture));
        return true;
    }
}
