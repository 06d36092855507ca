/*
 * Turns the object about y while a press that began on its collider is held and the first touch is
 * moving. Update sets bDown when a ray from the main camera hits this object, then applies the
 * horizontal drag to the stored Euler angles. Releasing the button ends the drag.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>Turns a model about its vertical axis while the pointer drags it.</summary>
public class HeroRotateMode : Behaviour
{
    public float speed = 15f;
    public bool bDown;
    public Vector3 eulerAngle;
    [NonSerialized] public PointerEventData? eventDataCurrentPosition;
    [NonSerialized] public List<RaycastResult> results = new();

    protected override void Start()
    {
        // Read once here; each drag step writes these stored angles back, so a rotation set
        // elsewhere later is overwritten.
        eulerAngle = Transform.EulerAngles;
        bDown = false;
        eventDataCurrentPosition = new PointerEventData(EventSystem.Current);
    }

    /// <summary>The pointer pressed this object's collider.</summary>
    public void OnMouseDown() => bDown = true;

    protected override void Update()
    {
        if (!bDown && Input.GetMouseButtonDown(0)) CheckPress();
        if (!bDown) return;
        if (Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Moved)
        {
            var p = Input.MousePosition;
            if (IsPointerOverGameObject(new Vector2(p.X, p.Y))) return;
            // With speed 15, an axis value of 0.2 lowers the yaw by 3 degrees.
            eulerAngle.Y -= Input.GetAxis("Mouse X") * speed;
            Transform.Rotation = Mathx.Euler(eulerAngle);
        }
        if (Input.GetMouseButtonUp(0)) bDown = false;
    }

    private void CheckPress()
    {
        var cam = Camera.Main;
        if (cam is null) return;
        if (Physics.Raycast(cam.ScreenPointToRay(Input.MousePosition), out var hit) && hit.Collider is { } c && c && c.SceneObject == SceneObject)
        {
            OnMouseDown();
        }
    }

    /// <summary>True when the UI lies under the point, unless the only UI hit is this object itself.</summary>
    public bool IsPointerOverGameObject(Vector2 screenPosition)
    {
        var system = EventSystem.Current;
        eventDataCurrentPosition ??= new PointerEventData(system);
        eventDataCurrentPosition.position = screenPosition;
        results.Clear();
        system?.RaycastAll(eventDataCurrentPosition, results);
        // A lone hit on this object must not count as covering UI, or it would block its own drag.
        if (results.Count == 1 && results[0].gameObject == SceneObject) return false;
        return results.Count > 0;
    }
}
