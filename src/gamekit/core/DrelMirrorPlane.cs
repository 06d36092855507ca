using System.Numerics;
using Engine;

namespace GameKit;

/// <summary>
/// Gives the camera on this object, every frame, an off-axis perspective projection whose window
/// is exactly the mirror rectangle seen from the camera (generalized perspective projection), with
/// the near clip plane moved up to the mirror, and optionally turns the camera toward the mirror
/// and sets a field of view that covers it, for culling.
/// </summary>
public class DrelMirrorPlane : Behaviour
{
    public SceneObject? mirrorPlane;
    public bool estimateViewFrustum = true;
    public bool setNearClipPlane = true;
    public float nearClipDistanceOffset = -0.01f;
    private Camera? mirrorCamera;
    private Vector3 vn;
    private float l, r, b, t;
    private float d;
    private float n, f;
    private Vector3 pa, pb, pc, pe;
    private Vector3 va, vb, vc, vr, vu;
    private Matrix4x4 p, rm, tm;
    private Quaternion q;
    private Transform? mTransMirrorCamera;
    private Transform? mTransMirrorPanel;
    private Transform? mTrans;
    public Vector3 vecLeftBottom = new(-5f, 0f, -5f);
    public Vector3 vecRightBottom = new(5f, 0f, -5f);
    public Vector3 vecLeftTop = new(-5f, 0f, 5f);

    /// <summary>The projection set last (camera space looking down -z, as <see cref="Camera.ProjectionMatrix"/>).</summary>
    public Matrix4x4 projection => p;

    protected override void Start()
    {
        mirrorCamera = GetComponent<Camera>();
        mTransMirrorCamera = mirrorCamera?.Transform;
        mTransMirrorPanel = mirrorPlane is not null && mirrorPlane.IsAlive ? mirrorPlane.Transform : null;
        mTrans = Transform;
    }

    protected override void Update()
    {
        if (mirrorPlane is null || !mirrorPlane.IsAlive || mirrorCamera is null || !mirrorCamera.IsAlive
            || mTransMirrorCamera is null || !mTransMirrorCamera.IsAlive)
        {
            return;
        }
        if (mTransMirrorPanel is null || !mTransMirrorPanel.IsAlive) mTransMirrorPanel = mirrorPlane.Transform;
        var plane = mTransMirrorPanel;
        pa = plane.TransformPoint(vecLeftBottom);
        pb = plane.TransformPoint(vecRightBottom);
        pc = plane.TransformPoint(vecLeftTop);
        pe = (mTrans ?? Transform).Position;
        n = mirrorCamera.NearClipPlane;
        f = mirrorCamera.FarClipPlane;
        va = pa - pe;
        vb = pb - pe;
        vc = pc - pe;
        vr = pb - pa;
        vu = pc - pa;
        if (Vector3.Dot(-Vector3.Cross(va, vc), vb) < 0f)
        {
            // Seen from the other side: flip the rectangle top to bottom.
            vu = -vu;
            pa = pc;
            pb = pa + vr;
            pc = pa + vu;
            va = pa - pe;
            vb = pb - pe;
            vc = pc - pe;
        }
        vr = Mathx.Normalize(vr);
        vu = Mathx.Normalize(vu);
        vn = Mathx.Normalize(-Vector3.Cross(vr, vu));
        d = -Vector3.Dot(va, vn);
        if (setNearClipPlane)
        {
            n = d + nearClipDistanceOffset;
            mirrorCamera.NearClipPlane = n;
        }
        l = Vector3.Dot(vr, va) * n / d;
        r = Vector3.Dot(vr, vb) * n / d;
        b = Vector3.Dot(vu, va) * n / d;
        t = Vector3.Dot(vu, vc) * n / d;

        // Written as rows acting on column vectors, then transposed into the row-vector
        // convention of the engine's matrices.
        var pCol = new Matrix4x4(
            2f * n / (r - l), 0f, (r + l) / (r - l), 0f,
            0f, 2f * n / (t - b), (t + b) / (t - b), 0f,
            0f, 0f, (f + n) / (n - f), 2f * f * n / (n - f),
            0f, 0f, -1f, 0f);
        var rmCol = new Matrix4x4(
            vr.X, vr.Y, vr.Z, 0f,
            vu.X, vu.Y, vu.Z, 0f,
            vn.X, vn.Y, vn.Z, 0f,
            0f, 0f, 0f, 1f);
        var tmCol = new Matrix4x4(
            1f, 0f, 0f, -pe.X,
            0f, 1f, 0f, -pe.Y,
            0f, 0f, 1f, -pe.Z,
            0f, 0f, 0f, 1f);
        p = Matrix4x4.Transpose(pCol);
        rm = Matrix4x4.Transpose(rmCol);
        tm = Matrix4x4.Transpose(tmCol);
        mirrorCamera.ProjectionMatrix = p;
        mirrorCamera.WorldToCameraMatrix = tm * rm; // row vectors: translate, then rotate

        if (estimateViewFrustum)
        {
            q = Mathx.LookRotation((pb + pc) * 0.5f - pe, vu);
            mTransMirrorCamera.Rotation = q;
            float angle = MathF.Atan(((pb - pa).Length() + (pc - pa).Length()) / va.Length()) * 57.29578f;
            float aspect = mirrorCamera.Aspect;
            if (aspect < 1f) angle /= aspect;
            mirrorCamera.FieldOfView = angle;
        }
    }
}
