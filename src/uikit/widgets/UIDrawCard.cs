/*
 * Flips a card between two faces with two repeating timers, each turning one face away and then
 * bringing the other in. OnCardClick picks the timer from bol, which is true while foreObj counts
 * as the visible face and changes only once the outgoing face is edge-on.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Turns a two-sided card over on click: the visible face turns edge-on by 4 degrees every
/// 0.01 s, then the other face turns from edge-on to facing the viewer.
/// </summary>
public class UIDrawCard : Behaviour
{
    public bool bol = true;
    public Quaternion eulerOne = Quaternion.Identity;
    public Quaternion eulerTwo = Mathx.Euler(0f, 90f, 0f);
    public Transform? foreObj;
    public Transform? backObj;

    protected override void OnEnable()
    {
        bol = true;
        CancelInvoke("BE");
        CancelInvoke("BD");
        if (foreObj != null) foreObj.Rotation = eulerOne;
        if (backObj != null) backObj.Rotation = eulerTwo;
    }

    public void OnCardClick()
    {
        if (bol)
        {
            // Timers are started and cancelled by method name, so BE and BD must keep the names
            // used in these strings.
            InvokeRepeating("BE", 0f, 0.01f);
            CancelInvoke("BD");
        }
        else
        {
            InvokeRepeating("BD", 0f, 0.01f);
            CancelInvoke("BE");
        }
    }

    private void BE()
    {
        if (foreObj == null || backObj == null) return;
        foreObj.Rotation = Mathx.RotateTowards(foreObj.Rotation, eulerTwo, 4f);
        // With the default angles, 22 ticks reach 88 degrees and the 23rd stops at 90, so the back
        // face starts turning in that same tick.
        if (IsEdgeOn(foreObj))
        {
            backObj.Rotation = Mathx.RotateTowards(backObj.Rotation, eulerOne, 4f);
            bol = false;
        }
    }

    private void BD()
    {
        if (foreObj == null || backObj == null) return;
        backObj.Rotation = Mathx.RotateTowards(backObj.Rotation, eulerTwo, 4f);
        if (IsEdgeOn(backObj))
        {
            foreObj.Rotation = Mathx.RotateTowards(foreObj.Rotation, eulerOne, 4f);
            bol = true;
        }
    }

    private static bool IsEdgeOn(Transform face)
    {
        float yaw = face.EulerAngles.Y;
        return yaw > 89f && yaw < 91f;
    }
}
