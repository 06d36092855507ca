using Engine;

namespace Kelto;

/// <summary>
/// Throws its object straight up under constant gravity and lands it at the height <see cref="y"/>,
/// then calls back. With a positive <see cref="height"/> the throw speed is the one that rises that
/// high. Draws a test button "开始运动" that starts it without a callback.
/// </summary>
public class BossStrikeEffect : Behaviour, IGuiDrawer
{
    public float height;
    public float v0 = 10f;
    public float g = 10f;
    public float y;
    public bool _isStart;
    public float _v;
    public float _passTime;
    public Action? _cb;

    public void StartEffect(Action? cb)
    {
        _v = 0f;
        _passTime = 0f;
        _cb = cb;
        if (height > 0f) v0 = MathF.Sqrt(2f * g * height);
        _isStart = true;
    }

    protected override void Update()
    {
        if (!_isStart) return;
        float dt = Time.DeltaTime;
        if (y > Transform.Position.Y)
        {
            _isStart = false;
            SetHeight(y);
            _cb?.Invoke();
            return;
        }
        _v = v0 - (_passTime + dt) * g;
        _passTime += dt;
        SetHeight(Transform.Position.Y + _v * dt);
    }

    private void SetHeight(float h)
    {
        var p = Transform.Position;
        Transform.Position = new System.Numerics.Vector3(p.X, h, p.Z);
    }

    public void OnGUI()
    {
        if (GUI.Button(new Rect(0, 0, 100, 100), "开始运动")) StartEffect(null);
    }
}
