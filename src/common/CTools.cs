using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Common.Util;

/// <summary>
/// General static helpers: time stamps on the game's epoch (local 1970-01-01 08:00:00), MD5 text digests,
/// number and IP conversions, vector arithmetic, colour text, text tests, regular expressions and
/// resident identity number checks.
/// </summary>
public static class CTools
{
    private static readonly DateTime s_epoch = new(1970, 1, 1, 8, 0, 0);
    private const string RegionList = "11x22x35x44x53x12x23x36x45x54x13x31x37x46x61x14x32x41x50x62x15x33x42x51x63x21x34x43x52x64x65x71x81x82x91";
    private static readonly HashSet<string> s_regions = new(RegionList.Split('x'));
    private static readonly int[] s_idWeights = { 7, 9, 10, 5, 8, 4, 2, 1, 6, 3, 7, 9, 10, 5, 8, 4, 2 };
    private static readonly string[] s_idCheckChars = "1,0,x,9,8,7,6,5,4,3,2".Split(',');

    public static Random ran = new(unchecked((int)GetTime_Local()));
    public static long m_iLastConsumeTime = 0;
    public static int iScreenWidth = 0;
    public static int iScreenHeight = 0;
    public static Dictionary<string, bool> m_dirHasClassCache = new();

    // ---- time ----

    /// <summary>Whole seconds from the epoch to <paramref name="dateTime"/>, rounded half to even, not cut.</summary>
    internal static long GetTimeStampSeconds(DateTime dateTime) =>
        (long)Math.Round((dateTime - s_epoch).TotalSeconds, MidpointRounding.ToEven);

    public static int GetTimeStamp() => GetTimeStampFromDateTime(DateTime.Now);

    public static int GetTimeStampFromDateTime(DateTime dateTime) => unchecked((int)GetTimeStampSeconds(dateTime));

    public static long GetTimeStampMillis() => (long)(DateTime.Now - s_epoch).TotalMilliseconds;

    public static DateTime GetDateTime(int iTimeStamp) => s_epoch.AddSeconds(iTimeStamp);

    public static DateTime GetBeiJingDateTime() => DateTime.UtcNow.AddHours(8);

    public static bool IsTheSameDay(int iTimeStamp1, int iTimeStamp2) =>
        GetDateTime(iTimeStamp1).Date == GetDateTime(iTimeStamp2).Date;

    /// <summary>Local time in milliseconds since 0001-01-01 00:00.</summary>
    public static long GetTime_Local() => DateTime.Now.Ticks / TimeSpan.TicksPerMillisecond;

    public static void ConsumeTime(string strFlag)
    {
        long now = GetTime_Local();
        long used = m_iLastConsumeTime == 0 ? 0 : now - m_iLastConsumeTime;
        m_iLastConsumeTime = now;
        Log.Info("ConsumeTime >>> " + strFlag + " time=" + used.ToString(CultureInfo.InvariantCulture));
    }

    // ---- numbers ----

    /// <summary>Bit <paramref name="iIndex"/> (clamped to 0..31) of <paramref name="iDate"/> as 0 or 1.</summary>
    public static int GetIntByte(int iDate, int iIndex) => (iDate >> Math.Clamp(iIndex, 0, 31)) & 1;

    public static int GetRandomValue(int from, int to) => ran.Next(from, to);

    public static int ntohl(int ipInt) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(ipInt);

    public static int htonl(int ipInt) => System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(ipInt);

    public static string IntToIp(uint ipInt) =>
        string.Create(CultureInfo.InvariantCulture, $"{ipInt >> 24}.{(ipInt >> 16) & 0xFF}.{(ipInt >> 8) & 0xFF}.{ipInt & 0xFF}");

    /// <summary>Dotted IPv4 text to its value, first part in the top byte; anything else throws <see cref="FormatException"/>.</summary>
    public static uint IpToInt(string ip)
    {
        ArgumentNullException.ThrowIfNull(ip);
        var parts = ip.Split('.');
        if (parts.Length != 4)
        {
            throw new FormatException("CTools.IpToInt not an IPv4 address: " + ip);
        }
        uint value = 0;
        foreach (var part in parts)
        {
            if (!byte.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out byte b))
            {
                throw new FormatException("CTools.IpToInt not an IPv4 address: " + ip);
            }
            value = (value << 8) | b;
        }
        return value;
    }

    // ---- hash ----

    /// <summary>MD5 of the text's UTF-8 bytes as 32 lower-case hexadecimal digits.</summary>
    public static string Md5Hash(string strInput) =>
        Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(strInput)));

    // ---- engine objects and classes ----

    /// <summary>True when the object is missing or a destroyed engine object.</summary>
    public static bool ObjIsNull(object? o) => o is null || (o is IEngineObject e && !e.IsAlive);

    /// <summary>Whether a class of that name exists: first among the app's own classes, then by the plain name.</summary>
    public static bool HasClass(string strClassName)
    {
        lock (m_dirHasClassCache)
        {
            if (m_dirHasClassCache.TryGetValue(strClassName, out bool known))
            {
                return known;
            }
            bool has = typeof(CTools).Assembly.GetType(strClassName, false) != null
                || Type.GetType(strClassName, false) != null;
            m_dirHasClassCache[strClassName] = has;
            return has;
        }
    }

    // ---- scene ----

    /// <summary>
    /// Finds <paramref name="name"/> below <paramref name="trParent"/>: as a path first, then among the
    /// direct children, then depth-first in each child. Without a parent the loaded scenes are searched.
    /// </summary>
    public static Transform? FindTransform(string name, Transform? trParent, bool bShowLog)
    {
        if (trParent is null)
        {
            ULog.Log(ULog._WARNING, "CTools.FindTransform trParent is null. name: " + name);
            var found = SceneObject.Find(name);
            if (found is null && bShowLog)
            {
                ULog.Log(ULog._DEBUG, "CTools.FindTransform Failed! trParent: nil, name: " + name, "990A00");
            }
            return found?.Transform;
        }
        var byPath = string.IsNullOrEmpty(name) ? null : trParent.Find(name);
        if (byPath is not null) return byPath;
        Transform? result = null;
        string message = "CTools.FindTransform Failed! name: ";
        int count = trParent.ChildCount;
        if (count > 0)
        {
            for (int i = 0; i < count; i++)
            {
                var child = trParent.GetChild(i);
                if (child.Name == name) return child;
            }
            for (int i = 0; i < count && result is null; i++)
            {
                var r = FindTransform(name, trParent.GetChild(i), bShowLog);
                if (r is not null && r.Name == name) result = r;
            }
            if (result is not null) message = "CTools.FindTransform Success! name: ";
        }
        if (bShowLog)
        {
            ULog.Log(ULog._DEBUG, message + name + ", parent: " + trParent.SceneObject.Name, "990A00");
        }
        return result;
    }

    /// <summary><see cref="FindTransform"/> below <paramref name="objParent"/> (scene-wide without one); the found object or null.</summary>
    public static SceneObject? FindGameObject(string name, SceneObject? objParent, bool bShowLog) =>
        FindTransform(name, objParent is null ? null : objParent.Transform, bShowLog)?.SceneObject;

    /// <summary>Every active object at or below <paramref name="objParent"/> (all scenes without one) named <paramref name="name"/>, in hierarchy order; null when none.</summary>
    public static SceneObject[]? FindGameObjectAll(string name, SceneObject? objParent)
    {
        var list = new List<SceneObject>();
        if (objParent is not null)
        {
            CollectActive(objParent, name, list);
        }
        else
        {
            foreach (var root in Scenes.RootObjects(includePersistent: true)) CollectActive(root, name, list);
        }
        return list.Count == 0 ? null : list.ToArray();
    }

    private static void CollectActive(SceneObject so, string name, List<SceneObject> into)
    {
        if (!so.ActiveInHierarchy) return;
        if (so.Name == name) into.Add(so);
        var t = so.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectActive(t.GetChild(i).SceneObject, name, into);
    }

    /// <summary>The direct children of <paramref name="root"/> in order; empty when it is null.</summary>
    public static List<SceneObject> getChildList(SceneObject? root)
    {
        var list = new List<SceneObject>();
        if (root is null) return list;
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++) list.Add(t.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>Destroys every direct child of <paramref name="root"/> at the end of the frame.</summary>
    public static void ClearChildList(SceneObject? root)
    {
        foreach (var child in getChildList(root)) EngineObject.Destroy(child);
    }

    /// <summary>The parent object, or null when <paramref name="go"/> is null or a root.</summary>
    public static SceneObject? GetObjParent(SceneObject? go)
    {
        if (go is null) return null;
        var parent = go.Transform.Parent;
        return parent is null ? null : parent.SceneObject;
    }

    /// <summary>Children named <paramref name="childName"/> get <paramref name="childActivce"/>, the others the opposite; returns the last match or null.</summary>
    public static SceneObject? SetOnlyOneChildDoActive(SceneObject? parent, string childName, bool childActivce)
    {
        SceneObject? last = null;
        foreach (var child in getChildList(parent))
        {
            if (child.Name == childName)
            {
                child.SetActive(childActivce);
                last = child;
            }
            else
            {
                child.SetActive(!childActivce);
            }
        }
        return last;
    }

    /// <summary>Sets the named layer on the object and all its descendants (an unknown name is -1, which the engine refuses).</summary>
    public static void ChangeLayer(Transform? trans, string layerName) => ChangeLayer(trans, Layers.NameToLayer(layerName));

    /// <summary>Sets <paramref name="layer"/> on the object and all its descendants.</summary>
    public static void ChangeLayer(Transform? trans, int layer)
    {
        if (trans is null) return;
        trans.SceneObject.Layer = layer;
        for (int i = 0; i < trans.ChildCount; i++) ChangeLayer(trans.GetChild(i), layer);
    }

    /// <summary>
    /// Logs the rate; on the first call remembers the screen size; for 0 &lt; <paramref name="fRate"/> &lt;= 1
    /// sets the resolution to that share of the remembered size, keeping the full-screen mode.
    /// </summary>
    public static void SetScreenResolution(float fRate)
    {
        Engine.Log.Info("CTools.SetScreenResolution fRate = " + fRate.ToString(CultureInfo.InvariantCulture));
        if (iScreenWidth == 0 || iScreenHeight == 0)
        {
            iScreenWidth = Screen.Width;
            iScreenHeight = Screen.Height;
        }
        if (fRate > 0f && fRate <= 1f)
        {
            Screen.SetSize((int)(iScreenWidth * fRate), (int)(iScreenHeight * fRate));
        }
    }

    /// <summary>
    /// Plays the clip <paramref name="strName"/> (the default clip when empty) at <paramref name="fSpeed"/>: from its
    /// start for a positive speed, otherwise from its end, so a negative speed plays it backwards.
    /// </summary>
    public static void PalyAnimWithSpeed(Engine.Animation? anim, string? strName, float fSpeed)
    {
        AnimationState? state = null;
        if (anim != null)
        {
            if (!string.IsNullOrEmpty(strName))
            {
                anim.Play(strName);
                state = anim[strName];
            }
            else
            {
                anim.Play();
                foreach (var s in anim)
                {
                    state = s;
                    break;
                }
            }
        }
        if (state is null)
        {
            ULog.Log(ULog._ERROR, "CTools:PalyAnimReverse failed: gameObject = " + (anim == null ? "null" : anim.SceneObject.Name) + " AnimName = " + strName, "990A00");
            return;
        }
        state.Speed = fSpeed;
        state.Time = fSpeed > 0f ? 0f : state.Length;
    }

    /// <summary>True when the position's viewport x and y both lie strictly between 0 and 1 (depth is not tested).</summary>
    public static bool IsInCameraView(Camera? camera, Vector3 position)
    {
        if (camera == null)
        {
            return false;
        }
        var v = camera.WorldToViewportPoint(position);
        return v.X > 0f && v.X < 1f && v.Y > 0f && v.Y < 1f;
    }

    /// <summary>
    /// Whether a UI element lies under the screen point: with exactly one hit, true unless that element's
    /// object is named <paramref name="selfName"/>; otherwise whether anything was hit. False without an event system.
    /// </summary>
    public static bool IsPointerOverUI(Vector2 screenPosition, string? selfName)
    {
        var eventSystem = Engine.UI.EventSystem.Current;
        if (eventSystem == null) return false;
        var data = new Engine.UI.PointerEventData(eventSystem) { position = screenPosition };
        var hits = new List<Engine.UI.RaycastResult>();
        eventSystem.RaycastAll(data, hits);
        if (hits.Count == 1) return hits[0].gameObject?.Name != selfName;
        return hits.Count > 0;
    }

    // ---- files ----

    // Paths come from scripts: each is resolved below the app's storage roots, anything else refused (logged).

    public static void CreateFile(string path)
    {
        if (Engine.StorageRoots.ConfineWrite(path, "CTools") is { } full) File.Create(full).Dispose();
    }

    public static bool FileIsExists(string filePath) => Confine(filePath) is { } full && File.Exists(full);

    public static FileInfo? GetFileInfo(string filePath) => Confine(filePath) is { } full && File.Exists(full) ? new FileInfo(full) : null;

    public static string ReadTxtFile(string filePath) =>
        Confine(filePath) is { } full && File.Exists(full) ? File.ReadAllText(full, Encoding.UTF8) : "";

    private static string? Confine(string path) => Engine.StorageRoots.Confine(path, "CTools");

    // ---- vectors ----

    public static Vector2 Vector2Add(Vector2 a, Vector2 b) => a + b;
    public static Vector2 Vector2Sub(Vector2 a, Vector2 b) => a - b;
    public static Vector2 Vector2Mul(Vector2 a, float f) => a * f;
    public static Vector2 Vector2Div(Vector2 a, float f) => a / f;
    public static Vector3 Vector3Add(Vector3 a, Vector3 b) => a + b;
    public static Vector3 Vector3Sub(Vector3 a, Vector3 b) => a - b;
    public static Vector3 Vector3Mul(Vector3 a, float f) => a * f;
    public static Vector3 Vector3Div(Vector3 a, float f) => a / f;

    /// <summary>The engine's approximate equality: the two points lie within 1e-5 of each other.</summary>
    public static bool Vector3Equal(Vector3 a, Vector3 b) => Mathx.Approximately(a, b);

    // ---- colours ----

    /// <summary>"0"-"9" and "A"-"F" / "a"-"f" as their values; any other character counts as 15.</summary>
    public static int HexToDecimal(char ch)
    {
        if (ch >= '0' && ch <= '9') return ch - '0';
        if (ch >= 'A' && ch <= 'F') return ch - 'A' + 10;
        if (ch >= 'a' && ch <= 'f') return ch - 'a' + 10;
        return 15;
    }

    /// <summary>Red, green, blue from six hex digits at <paramref name="offset"/>, each pair / 255.</summary>
    internal static (float r, float g, float b) ParseColorRgb(string text, int offset)
    {
        float Pair(int i) => (HexToDecimal(text[offset + i]) * 16 + HexToDecimal(text[offset + i + 1])) / 255f;
        return (Pair(0), Pair(2), Pair(4));
    }

    internal static (float r, float g, float b) ColorRgbFromInt(int color) =>
        (((color >> 16) & 0xFF) / 255f, ((color >> 8) & 0xFF) / 255f, (color & 0xFF) / 255f);

    /// <summary>Each component × 255 cut to an integer, as 8 lower-case hex digits of which the last <paramref name="limit"/> are kept.</summary>
    internal static string ColorToStr(float r, float g, float b, int limit)
    {
        int keep = Math.Clamp(limit, 0, 8);
        var sb = new StringBuilder(24);
        foreach (float comp in new[] { r, g, b })
        {
            string hex = ((int)(comp * 255f)).ToString("x8", CultureInfo.InvariantCulture);
            sb.Append(hex, hex.Length - keep, keep);
        }
        return sb.ToString();
    }

    /// <summary>Six hexadecimal digits from <paramref name="offset"/> as red, green and blue; alpha 1.</summary>
    public static Color ParseColor(string text, int offset)
    {
        var (r, g, b) = ParseColorRgb(text, offset);
        return new Color(r, g, b, 1f);
    }

    /// <summary>Red from bits 16-23, green from bits 8-15, blue from bits 0-7; alpha 1.</summary>
    public static Color GetColorByInt(int color)
    {
        var (r, g, b) = ColorRgbFromInt(color);
        return new Color(r, g, b, 1f);
    }

    /// <summary>Red, green and blue as hexadecimal text, the last <paramref name="limit"/> of 8 digits each (rrggbb with 2).</summary>
    public static string ColorToStr(Color color, int limit) => ColorToStr(color.r, color.g, color.b, limit);

    // ---- texts ----

    public static string[] splitString(string s, string charsStr)
    {
        var result = new List<string>();
        foreach (var piece in s.Split(charsStr.ToCharArray()))
        {
            var t = piece.Trim();
            if (t.Length > 0) result.Add(t);
        }
        return result.ToArray();
    }

    public static string StrReplace(string str, string oldChar, string newChar) => str.Replace(oldChar, newChar);

    public static string FormatStr(string format, params object?[] args) => FormatStrArr(format, args);

    public static string FormatStrArr(string format, object?[] args) =>
        string.Format(CultureInfo.InvariantCulture, format, args).Replace("\\n", "\n");

    public static bool StrContains(string str, string value) => str.Contains(value, StringComparison.Ordinal);
    public static bool StrStartsWith(string str, string value) => str.StartsWith(value, StringComparison.Ordinal);
    public static bool StrEndsWith(string str, string value) => str.EndsWith(value, StringComparison.Ordinal);

    private static bool IsCjk(char ch) => ch >= '\u4e00' && ch <= '\u9fa5';
    private static bool IsAsciiLetter(char ch) => (ch >= 'a' && ch <= 'z') || (ch >= 'A' && ch <= 'Z');
    private static bool IsDigit(char ch) => ch >= '0' && ch <= '9';

    public static bool IsHaveChinese(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char ch in str)
        {
            if (ch > '\u00ff') return true;
        }
        return false;
    }

    public static bool IsHaveSpecial(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        foreach (char ch in str)
        {
            if (!IsAsciiLetter(ch) && !IsDigit(ch) && !IsCjk(ch)) return true;
        }
        return false;
    }

    public static bool HaveSpecialChars(string? str) => IsHaveSpecial(str);

    public static bool IsChineseFront2(string? str) =>
        str != null && str.Length >= 2 && str[0] > '\u00ff' && str[1] > '\u00ff';

    public static bool IsLettersAndNumbers(string? str)
    {
        if (string.IsNullOrEmpty(str)) return false;
        bool digit = false, letter = false;
        foreach (char ch in str)
        {
            digit |= IsDigit(ch);
            letter |= IsAsciiLetter(ch);
        }
        return digit && letter;
    }

    /// <summary>True when every character lies in U+4E00..U+9FA5 (the empty text included).</summary>
    public static bool isChinese(string? strName)
    {
        if (strName == null) return false;
        foreach (char ch in strName)
        {
            if (!IsCjk(ch)) return false;
        }
        return true;
    }

    public static int StrLenChiniese(string? str)
    {
        if (string.IsNullOrEmpty(str)) return 0;
        int len = 0;
        foreach (char ch in str)
        {
            len += IsCjk(ch) ? 2 : 1;
        }
        return len;
    }

    /// <summary>Masks a card number: the first six and the last character stay, the rest become "*".</summary>
    public static string? ReplaceWord(string? cardNo)
    {
        if (string.IsNullOrEmpty(cardNo)) return cardNo;
        var chars = cardNo.ToCharArray();
        for (int i = 6; i < chars.Length - 1; i++)
        {
            chars[i] = '*';
        }
        return new string(chars);
    }

    // ---- regular expressions ----

    public static Regex CreateRegex(string str) => new(str);

    public static bool RegexIsMatch(Regex regex, string str) => regex.IsMatch(str);

    /// <summary>Whether the text <paramref name="restr"/> matches the pattern <paramref name="str"/> (text first).</summary>
    public static bool RegexIsMatch2(string restr, string str) => Regex.IsMatch(restr, str);

    public static string RegexReplace(Regex regex, string str, string replaceStr) => regex.Replace(str, replaceStr);

    /// <summary>Applies the expressions in turn; gives the final text and "1" when any changed it (else null).</summary>
    public static string?[] RegexReplaceMult(Regex[] regexs, string str, string replaceStr)
    {
        string? changed = null;
        foreach (var regex in regexs)
        {
            string next = regex.Replace(str, replaceStr);
            if (next != str) changed = "1";
            str = next;
        }
        return new[] { str, changed };
    }

    // ---- identity numbers ----

    public static bool CheckIDCard(string? idNumber) => idNumber?.Length switch
    {
        15 => IsIDCard15(idNumber),
        18 => CheckIDCard18(idNumber),
        _ => false,
    };

    public static bool IsIDCard15(string Id)
    {
        if (Id == null || Id.Length != 15) return false;
        if (!long.TryParse(Id, NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 100000000000000L) return false;
        if (!s_regions.Contains(Id.Substring(0, 2))) return false;
        string birth = Id.Substring(6, 6).Insert(4, "-").Insert(2, "-");
        return DateTime.TryParseExact(birth, "yy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _);
    }

    public static bool CheckIDCard18(string idNumber)
    {
        if (idNumber == null || idNumber.Length != 18) return false;
        if (!long.TryParse(idNumber.AsSpan(0, 17), NumberStyles.Integer, CultureInfo.InvariantCulture, out long n) || n < 10000000000000000L) return false;
        if (!long.TryParse(idNumber.Replace('x', '0').Replace('X', '0'), NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) return false;
        if (!s_regions.Contains(idNumber.Substring(0, 2))) return false;
        string birth = idNumber.Substring(6, 8).Insert(6, "-").Insert(4, "-");
        if (!DateTime.TryParseExact(birth, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _)) return false;
        int sum = 0;
        for (int i = 0; i < 17; i++)
        {
            sum += (idNumber[i] - '0') * s_idWeights[i];
        }
        return char.ToLowerInvariant(idNumber[17]).ToString() == s_idCheckChars[sum % 11];
    }

    // ---- arrays ----

    public static void ArryMemset<T>(T[] theArry, T d) => Array.Fill(theArry, d);
}
