/// <summary>
/// Fixed size of a record's text field (bytes) or array field (element count) for
/// <see cref="QuendaCommon.XConvert"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class MyAttribute : Attribute
{
    public int m_iSize;

    public MyAttribute(int size)
    {
        m_iSize = size;
    }

    public int SizeConst => m_iSize;
}
