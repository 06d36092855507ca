namespace Engine.UI;

/// <summary>
/// A raw image that repeats its texture once per texture-size of screen pixels: on every size
/// change its UV rectangle becomes (0, 0, width / texture width, height / texture height)
/// scaled by the canvas. The texture's repeat wrap mode does the tiling.
/// </summary>
public class UITiledRawImage : RawImage
{
    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        SetUVRect();
    }

    private void SetUVRect()
    {
        var canvas = Canvas;
        var tex = Texture;
        if (canvas is null || tex is null || !tex.IsAlive) return;
        var size = RectTransform.SizeDelta;
        float scale = canvas.ScaleFactor;
        var target = new Rect(0f, 0f, size.X / tex.Width * scale, size.Y / tex.Height * scale);
        if (UvRect != target) UvRect = target;
    }
}
