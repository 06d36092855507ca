using Engine;

/// <summary>A sprite flip-book: shows the next sprite every <see cref="interval"/> seconds, switching on the first frame.</summary>
public class Boss2DAnimation : Behaviour
{
    public SpriteRenderer? sr;
    public float interval = 0.1f;
    public Sprite[] sprites = Array.Empty<Sprite>();
    public float time;
    public int index;

    protected override void Start()
    {
        time = interval;
        index = 0;
    }

    protected override void Update()
    {
        if (sprites is null || sprites.Length == 0) return;
        time += Time.DeltaTime;
        if (!(time > interval)) return;
        time = 0f;
        index = (index + 1) % sprites.Length;
        if (sr != null) sr.Sprite = sprites[index];
    }
}
