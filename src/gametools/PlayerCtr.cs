using Engine;

/// <summary>Developer helper: moves its object with W, A, S and D by a fixed distance per frame.</summary>
public class PlayerCtr : Behaviour
{
    public float Speed = 0.05f;

    protected override void Update()
    {
        var t = Transform;
        if (Input.GetKey(KeyCode.W)) t.Translate(t.Forward * Speed);
        if (Input.GetKey(KeyCode.S)) t.Translate(t.Forward * -Speed);
        if (Input.GetKey(KeyCode.A)) t.Translate(t.Right * -Speed);
        if (Input.GetKey(KeyCode.D)) t.Translate(t.Right * Speed);
    }
}
