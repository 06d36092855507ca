/*
 * Sets an orthographic camera's size in Start from a reference size and aspect, so
 * InitOrthographic has to store its values before then to affect the camera.
 */
using System.Globalization;
using Engine;

namespace QuendaCommon;

/// <summary>Keeps an orthographic camera's visible width constant across screen aspects.</summary>
public class AdaptiveUtil : Behaviour
{
    public Camera? m_camera;
    public float m_fOrthographicSize;
    public float m_fOrthographicAspect;

    public void InitOrthographic(float fSize, float fASpect)
    {
        m_fOrthographicSize = fSize;
        m_fOrthographicAspect = fASpect;
        Log.Info(fSize.ToString(CultureInfo.InvariantCulture));
        Log.Info(fASpect.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Size times aspect stays constant: reference size 5 at aspect 2 gives 10, so aspect 1.25
    /// needs size 8.
    /// </summary>
    public float GetOrthographicSize(float fAspect) => m_fOrthographicSize * m_fOrthographicAspect / fAspect;

    protected override void Start()
    {
        if (m_camera is null || !m_camera) return;
        m_camera.OrthographicSize = GetOrthographicSize(m_camera.Aspect);
    }
}
