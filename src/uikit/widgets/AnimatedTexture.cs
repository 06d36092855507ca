using Engine;
using Engine.UI;

namespace GameKit.TaviKit;

/// <summary>
/// Plays a sprite sheet on the raw image of its object: every interval the UV rectangle moves to
/// the next cell (frame 0 is the top-left cell, frames run left to right, then down), for a number
/// of cycles or for ever.
/// </summary>
public class AnimatedTexture : UKBehaviour
{
    public float m_fInterval;
    public int m_iRow;
    public int m_iColumn;
    public int m_iLoop;
    private int _curFrame;
    private int _totalFrame;
    private int _x;
    private int _y;
    private float _xOffset;
    private float _yOffset;
    private float _timer;
    private bool bPlayEnd;
    private Rect rect;
    private RawImage? tex;
    private float _wOffset;
    private float _hOffset;
    public bool isReverse;

    protected override void Start()
    {
        base.Start();
        _curFrame = 0;
        _timer = Time.GameTime;
        if (m_iRow == 0 || m_iColumn == 0)
        {
            Log.Error("lie和han不能为0");
            return;
        }
        if (m_iLoop < 0)
        {
            Log.Error("iLoopTimes小于0");
            return;
        }
        bPlayEnd = false;
        _totalFrame = m_iRow * m_iColumn;
        _curFrame = isReverse ? 0 : _totalFrame;
        tex = GetComponent<RawImage>();
        _wOffset = 1f / m_iRow;
        _hOffset = 1f / m_iColumn;
        rect = new Rect(0f, 0f, _wOffset, _hOffset);
    }

    protected override void Update()
    {
        if (m_iRow == 0 || m_iColumn == 0 || bPlayEnd) return;
        // A negative loop count was refused at start-up.
        if (m_iLoop < 0) return;
        if (Time.GameTime <= _timer + m_fInterval) return;
        if (isReverse)
        {
            _curFrame++;
            if (_curFrame >= _totalFrame)
            {
                _curFrame = 0;
                if (CountCycle()) return;
            }
        }
        else
        {
            _curFrame--;
            if (_curFrame <= 0)
            {
                _curFrame = _totalFrame;
                if (CountCycle()) return;
            }
        }
        _x = _curFrame % m_iRow;
        _y = m_iColumn - 1 - _curFrame / m_iRow;
        _xOffset = (float)_x / m_iRow;
        _yOffset = (float)_y / m_iColumn;
        rect = new Rect(_xOffset, _yOffset, rect.Width, rect.Height);
        if (tex != null) tex.UvRect = rect;
        _timer = Time.GameTime;
    }

    /// <summary>Counts a finished cycle; true when the last one ended the play.</summary>
    private bool CountCycle()
    {
        if (m_iLoop < 1) return false;
        m_iLoop--;
        if (m_iLoop != 0) return false;
        bPlayEnd = true;
        return true;
    }

    public bool GetPlayeStatus() => bPlayEnd;

    public void Rest() => _curFrame = 0;
}
