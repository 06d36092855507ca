/*
 * Writes an interpolated number into a text whenever fillAmount is assigned. The setter clamps the
 * amount, blends the int or float bounds, formats the result in the invariant culture and stores
 * the amount. LateUpdate calls the same setter when the stored amount was changed without it. The
 * other properties only store their values, so set them before fillAmount or assign fillAmount
 * again to redraw.
 */
using System.Globalization;
using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Shows a number between two bounds picked by a fill amount from 0 to 1: an integer rounded
/// down, up or to nearest, or a decimal number, optionally put into a format string.
/// </summary>
public class UITextNumberValue : UKBehaviour
{
    public enum NumberType
    {
        Int = 0,
        Float = 1,
    }

    public enum GetIntType
    {
        Floor = 0,
        Ceil = 1,
        Round = 2,
    }

    [SerializeField] private Text? mText;
    [SerializeField] private NumberType m_numberType;
    [SerializeField] private GetIntType m_getIntType;
    [SerializeField] private uint m_iDecimas;
    [SerializeField] private bool m_bUseZero;
    [SerializeField] private string m_sFormat = string.Empty;
    [SerializeField] private int m_iFromInt;
    [SerializeField] private int m_iToInt;
    [SerializeField] private float m_fFromFloat;
    [SerializeField] private float m_fToFloat;
    [SerializeField] private float m_fFillAmount = 1f;
    private string mToString = "f0";
    /// <summary>
    /// The amount last handled by the setter; a difference from m_fFillAmount tells LateUpdate that
    /// the field was changed directly.
    /// </summary>
    private float mPreFillAmount = 1f;

    public NumberType numberType { get => m_numberType; set => m_numberType = value; }
    public GetIntType getIntType { get => m_getIntType; set => m_getIntType = value; }
    public bool useZero { get => m_bUseZero; set => m_bUseZero = value; }
    public string format { get => m_sFormat; set => m_sFormat = value ?? string.Empty; }
    public int fromInt { get => m_iFromInt; set => m_iFromInt = value; }
    public int toInt { get => m_iToInt; set => m_iToInt = value; }
    public float fromFloat { get => m_fFromFloat; set => m_fFromFloat = value; }
    public float toFloat { get => m_fToFloat; set => m_fToFloat = value; }

    public uint decimas
    {
        get => m_iDecimas;
        set
        {
            m_iDecimas = value;
            // Emptying the cached format makes toString rebuild it on the next read; 2 decimals
            // give "f2".
            mToString = string.Empty;
        }
    }

    public string toString
    {
        get
        {
            if (string.IsNullOrEmpty(mToString)) mToString = "f" + m_iDecimas.ToString(CultureInfo.InvariantCulture);
            return mToString;
        }
    }

    public Text? text => mText != null ? mText : mText = GetComponent<Text>();

    public float fillAmount
    {
        get => m_fFillAmount;
        set
        {
            // Out-of-range amounts are pulled to the nearest bound, so 1.3 shows the same number
            // as 1.
            float v = Mathx.Clamp01(value);
            try
            {
                string shown;
                if (m_numberType == NumberType.Float)
                {
                    float x = m_fFromFloat + v * (m_fToFloat - m_fFromFloat);
                    // With m_bUseZero the fixed-point format pads with zeros; otherwise the value
                    // is rounded and printed without padding, so 2.5 at two decimals reads "2.50"
                    // or "2.5". The cap of 15 is the most digits Math.Round accepts; more would
                    // throw an exception that the catch below does not handle.
                    string s = m_bUseZero
                        ? x.ToString(toString, CultureInfo.InvariantCulture)
                        : ((float)Math.Round(x, (int)Math.Min(m_iDecimas, 15u), MidpointRounding.ToEven)).ToString(CultureInfo.InvariantCulture);
                    // The argument is already a string here, so numeric specifiers inside
                    // m_sFormat have no effect; in the integer branch the number itself is passed
                    // and they do.
                    shown = string.IsNullOrEmpty(m_sFormat) ? s : string.Format(CultureInfo.InvariantCulture, m_sFormat, s);
                }
                else
                {
                    float x = m_iFromInt + v * (float)(m_iToInt - m_iFromInt);
                    // From 0 to 10 at 0.25, x is 2.5: Floor gives 2, Ceil gives 3 and Round gives
                    // 2, because ties go to the even number.
                    int i = m_getIntType switch
                    {
                        GetIntType.Floor => (int)MathF.Floor(x),
                        GetIntType.Ceil => (int)MathF.Ceiling(x),
                        _ => (int)MathF.Round(x, MidpointRounding.ToEven),
                    };
                    shown = string.IsNullOrEmpty(m_sFormat) ? i.ToString(CultureInfo.InvariantCulture) : string.Format(CultureInfo.InvariantCulture, m_sFormat, i);
                }
                if (text is { } t) t.text = shown;
            }
            catch (FormatException ex)
            {
                Log.Error(ex.Message);
            }
            // Stored even after a format error, so LateUpdate does not retry and log again every
            // frame.
            m_fFillAmount = v;
            mPreFillAmount = v;
        }
    }

    protected override void LateUpdate()
    {
        if (m_fFillAmount != mPreFillAmount) fillAmount = m_fFillAmount;
    }
}
