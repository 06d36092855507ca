using System.Globalization;
using Engine;

namespace Kelto;

/// <summary>
/// Authoring tool: a button "小地图截取" renders <see cref="mCamera"/> once into a picture of
/// <see cref="width"/> x <see cref="height"/> pixels and writes it as PNG to <see cref="path"/> +
/// "{scene}-{position}-{orthographic size}.png" (the source of the boss map's mini-map).
/// </summary>
public class BossMiniMaker : Behaviour, IGuiDrawer
{
    public int width;
    public int height;
    public string path = string.Empty;
    public Camera? mCamera;

    public void OnGUI()
    {
        if (GUI.Button(new Rect(0, 0, 200, 100), "小地图截取")) CaptureMiniMap();
    }

    /// <summary>Renders and writes the picture; answers the file written, or null when nothing was written.</summary>
    public string? CaptureMiniMap()
    {
        if (mCamera == null || width <= 0 || height <= 0)
        {
            Log.Error("BossMiniMaker.CaptureMiniMap: no camera or no picture size");
            return null;
        }
        var rt = new RenderTexture(width, height, 24);
        mCamera.TargetTexture = rt;
        mCamera.Render();
        RenderTexture.Active = rt;
        var picture = new Texture2D(width, height, TextureFormat.RGB24, false);
        picture.ReadPixels(0, 0, width, height, 0, 0);
        picture.Apply();
        mCamera.TargetTexture = null;
        RenderTexture.Active = null;

        string? file = StorageRoots.ConfineWrite(path + string.Format(CultureInfo.InvariantCulture, "{0}-{1}-{2}", Scenes.ActiveName, BossFormat.Point(Transform.Position), mCamera.OrthographicSize) + ".png", "BossMiniMaker");
        if (file == null) return null;
        try
        {
            File.WriteAllBytes(file, picture.EncodeToPNG());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("BossMiniMaker.CaptureMiniMap: cannot write " + file + ": " + ex.Message);
            return null;
        }
        finally
        {
            Destroy(picture);
            Destroy(rt);
        }
        return file;
    }
}
