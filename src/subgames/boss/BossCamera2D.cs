using System.Collections;
using System.Numerics;
using Engine;

namespace Kelto;

/// <summary>
/// The orthographic camera over the boss map (the world x-z plane): one touch (or the mouse) pans,
/// the map slides on after a flick, a pinch (or the wheel) zooms, and a press on an object whose name
/// ends with "Edition" drags it over the ground. The view stays inside the rectangle from
/// <see cref="bottomLeft"/> to <see cref="topRight"/> (x is world x, y is world z) at every zoom.
/// Scripts jump or glide the camera to a point and make it follow a map unit. At most one glide or
/// slide runs at a time.
/// </summary>
public class BossCamera2D : Behaviour
{
    private const string DragSuffix = "Edition";
    private const string WorldPanelName = "WorldPanel";

    public Camera? camera;
    public float moveSpeed = 1.3f;
    public float moveASpeed = 0.1f;
    public Vector2 bottomLeft = Vector2.Zero;
    public Vector2 topRight = new(150f, 150f);
    public float scaleSpeed = 1f;
    public float minScale = 8f;
    public float maxScale = 14f;
    public float initScale = 10f;
    public float currentScale = 10f;
    public bool isMouse = true;
    public Vector3 currentPoint;
    public Vector3 lastPoint;
    public Vector3 currentPoint2;
    public Vector3 lastPoint2;
    public Transform? _followCell;
    public Transform? _selectTarget;

    private Transform CameraTransform => camera != null ? camera.Transform : Transform;

    protected override void Awake()
    {
        isMouse = false;
        if (camera != null) camera.OrthographicSize = initScale;
    }

    protected override void Update()
    {
        if (isMouse) UpdateMouse();
        else UpdateTouch();
        if (_followCell != null)
        {
            var cell = _followCell.Position;
            MovePosition(new Vector3(cell.X, 0f, cell.Z), 0.4f);
        }
    }

    // ------------------------------------------------------------------ operations for scripts

    /// <summary>Stops any glide or slide, drops the dragged object and places the camera (kept inside the area).</summary>
    public void SetPosition(Vector3 position)
    {
        StopAllRoutines();
        _selectTarget = null;
        SetCameraTranslate(position);
    }

    /// <summary>Stops any glide or slide, drops the dragged object and glides to the position over <paramref name="time"/> seconds.</summary>
    public void MovePosition(Vector3 position, float time)
    {
        StopAllRoutines();
        _selectTarget = null;
        StartRoutine(_MovePosition(position, time));
    }

    /// <summary>Follows the map unit; an empty cell also stops any glide or slide.</summary>
    public void SetCell(Transform? cell)
    {
        _followCell = cell;
        if (cell == null) StopAllRoutines();
    }

    // ------------------------------------------------------------------ input

    private void UpdateTouch()
    {
        int count = Input.TouchCount;
        if (count == 0)
        {
            lastPoint = Vector3.Zero;
            lastPoint2 = Vector3.Zero;
            _selectTarget = null;
        }
        else if (count == 1)
        {
            var touch = Input.GetTouch(0);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (!IsOverUI())
                    {
                        SetSelectTarget();
                        StopAllRoutines();
                    }
                    break;
                case TouchPhase.Ended:
                    StartAutoSlide(new Vector3(touch.DeltaPosition, 0f));
                    break;
                default:
                    if (_selectTarget == null) SetCameraMove(new Vector3(touch.DeltaPosition, 0f) * moveSpeed * Time.FixedDeltaTime);
                    else SetTargetPosition(new Vector3(touch.Position, 0f));
                    break;
            }
        }
        else if (count == 2)
        {
            if (IsOverUI()) return;
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            currentPoint = new Vector3(t0.Position, 0f);
            currentPoint2 = new Vector3(t1.Position, 0f);
            if (lastPoint2 == Vector3.Zero)
            {
                lastPoint = currentPoint;
                lastPoint2 = currentPoint2;
            }
            else if (t0.Phase == TouchPhase.Moved || t1.Phase == TouchPhase.Moved)
            {
                float d = Vector3.Distance(currentPoint, currentPoint2);
                float dLast = Vector3.Distance(lastPoint, lastPoint2);
                currentScale -= (d - dLast) * scaleSpeed * Time.FixedDeltaTime;
                SetCameraScale();
                lastPoint = currentPoint;
                lastPoint2 = currentPoint2;
            }
        }
    }

    private void UpdateMouse()
    {
        var mouse = Input.MousePosition;
        if (Input.GetMouseButton(0))
        {
            if (lastPoint == Vector3.Zero)
            {
                // A press over UI is ignored, and the wheel with it.
                if (IsOverUI()) return;
                SetSelectTarget();
                StopAllRoutines();
            }
            else if (_selectTarget == null)
            {
                SetCameraMove((mouse - lastPoint) * moveSpeed * Time.FixedDeltaTime);
            }
            else
            {
                SetTargetPosition(mouse);
            }
            lastPoint = mouse;
        }
        else
        {
            if (lastPoint != Vector3.Zero) StartAutoSlide(mouse - lastPoint);
            lastPoint = Vector3.Zero;
            _selectTarget = null;
        }
        float wheel = Input.GetAxis("Mouse ScrollWheel");
        if (wheel != 0f)
        {
            currentScale -= wheel * scaleSpeed;
            SetCameraScale();
        }
    }

    // ------------------------------------------------------------------ moving and zooming

    /// <summary>Moves the camera against a drag of <paramref name="delta"/> screen pixels, faster when zoomed out.</summary>
    private void SetCameraMove(Vector3 delta)
    {
        var p = CameraTransform.Position;
        float k = (camera != null ? camera.OrthographicSize : currentScale) / initScale;
        float x = p.X + delta.X * -1680f / Screen.Width * k;
        float z = p.Z + delta.Y * -776f / Screen.Height * k;
        SetCameraTranslate(new Vector3(x, p.Y, z));
    }

    private void StartAutoSlide(Vector3 delta)
    {
        StopAllRoutines();
        float speed = moveASpeed * Math.Clamp(delta.Length(), 1f, 8f);
        StartRoutine(RunSliderAction(delta, speed));
    }

    /// <summary>The slide after a release: slows by 1 per second, at most 3 seconds.</summary>
    private IEnumerator RunSliderAction(Vector3 delta, float speed)
    {
        float elapsed = 0f;
        if (speed < 0f) yield break;
        var wait = new WaitForEndOfFrame();
        yield return wait;
        while (true)
        {
            float dt = Time.DeltaTime;
            elapsed += dt;
            speed -= dt;
            SetCameraMove(delta * (Time.FixedDeltaTime * speed));
            if (elapsed >= 3f || speed < 0f) yield break;
            yield return wait;
        }
    }

    private void SetCameraScale()
    {
        currentScale = Math.Clamp(currentScale, minScale, maxScale);
        if (camera != null) camera.OrthographicSize = currentScale;
        SetCameraTranslate(CameraTransform.Position);
    }

    /// <summary>Places the camera, kept inside the area (the upper bound wins when the area is narrower than the view).</summary>
    private void SetCameraTranslate(Vector3 position)
    {
        float h = currentScale;
        float w = currentScale * (camera != null ? camera.Aspect : 1f);
        float x = Math.Max(position.X, bottomLeft.X + w);
        x = Math.Min(x, topRight.X - w);
        float z = Math.Max(position.Z, bottomLeft.Y + h);
        z = Math.Min(z, topRight.Y - h);
        CameraTransform.Position = new Vector3(x, position.Y, z);
    }

    private IEnumerator _MovePosition(Vector3 position, float time)
    {
        float elapsed = 0f;
        var wait = new WaitForEndOfFrame();
        while (elapsed < time)
        {
            elapsed += Time.DeltaTime;
            SetCameraTranslate(Vector3.Lerp(CameraTransform.Position, position, Mathx.Clamp01(elapsed / time)));
            yield return wait;
        }
    }

    // ------------------------------------------------------------------ dragging map objects

    private void SetSelectTarget()
    {
        var pointer = isMouse || Input.TouchCount == 0 ? Input.MousePosition : new Vector3(Input.GetTouch(0).Position, 0f);
        foreach (var hit in VendiUtil.GetRaycastHits(pointer))
        {
            var collider = hit.Collider;
            if (collider != null && collider.SceneObject.Name.EndsWith(DragSuffix, StringComparison.Ordinal))
            {
                _selectTarget = collider.Transform;
                return;
            }
        }
    }

    private void SetTargetPosition(Vector3 screen)
    {
        var main = Camera.Main;
        if (main == null || _selectTarget == null) return;
        var s = main.WorldToScreenPoint(_selectTarget.Position);
        var w = main.ScreenToWorldPoint(new Vector3(screen.X, screen.Y, s.Z));
        _selectTarget.Position = new Vector3(w.X, 0f, w.Z);
    }

    private static bool IsOverUI()
    {
        var ui = VendiUtil.ReycastUI();
        return ui != null && ui.Name != WorldPanelName;
    }
}
