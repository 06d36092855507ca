/*
 * Turns an object toward a camera in LateUpdate, after the frame's ordinary updates. Start records
 * the birth position that offsets are measured from, and the visibility callbacks switch the work
 * on and off through _updateEnabled. A camera given to SetCamera takes precedence over the main
 * one; null goes back to it.
 */
using System.Numerics;
using Engine;

namespace GameBase.GameTools;

/// <summary>Billboard that faces a camera (the main one by default) while its renderer is visible, optionally pulled towards it.</summary>
public class CTLLookAt : Behaviour
{
    public float _Offset;
    public bool _3DScale;
    public Camera? _Camera;
    public Vector3 _posBirth;
    public bool _updateEnabled;

    public void SetCamera(Camera? camera) => _Camera = camera;

    public void Reset() => Transform.LocalPosition = _posBirth;

    protected override void Start()
    {
        _posBirth = Transform.LocalPosition;
        if (!_3DScale)
        {
            var s = Transform.LocalScale;
            Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
        }
    }

    protected override void OnBecameVisible() => _updateEnabled = true;

    protected override void OnBecameInvisible() => _updateEnabled = false;

    protected override void LateUpdate()
    {
        if (!_updateEnabled) return;
        var camera = _Camera is not null && _Camera ? _Camera : Camera.Main;
        if (camera is null) return;
        var parent = Transform.Parent;
        // Starting from the birth point each frame keeps the offset from adding up: with offset 2,
        // the object stays 2 away from it.
        var b = parent is null ? _posBirth : parent.TransformPoint(_posBirth);
        var camTrans = camera.Transform;
        if (camera.Orthographic)
        {
            // Orthographic view rays are parallel, so facing means turning against the view
            // direction, not toward the camera's position.
            var d = Mathx.Normalize(-camTrans.Forward);
            if (_Offset != 0f) Transform.Position = b + d * _Offset;
            Transform.LookAt(Transform.Position + d * 100f, Vector3.UnitY);
        }
        else
        {
            if (_Offset != 0f) Transform.Position = b + Mathx.Normalize(camTrans.Position - b) * _Offset;
            Transform.LookAt(camTrans.Position, Vector3.UnitY);
        }
    }
}
