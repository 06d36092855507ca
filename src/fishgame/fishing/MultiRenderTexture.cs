using System.Globalization;
using System.Numerics;
using Engine;

namespace FishingGame;

/// <summary>
/// Lays the children of <see cref="model"/> out in a grid in front of one orthographic camera, so that the
/// camera's single render texture holds them all, and tells each model's cell in texture coordinates.
/// </summary>
public class MultiRenderTexture : Behaviour
{
    /// <summary>The grid cell of one model.</summary>
    public class RenderInfo
    {
        public string name = string.Empty;
        public int iRowIndex = -1;
        public int iColIndex = -1;
    }

    public int MAX_ROW = 8;
    public int MAX_COL = 8;
    public Camera? renderCamera;
    public Transform? model;
    public int iRowIndex;
    public int iColIndex;
    [NonSerialized] public Dictionary<string, RenderInfo> m_dicRenderInfo = new(StringComparer.Ordinal);

    /// <summary>Places the models added since the last call in the next free cells.</summary>
    public void Refresh()
    {
        if (MAX_ROW < 1 || MAX_COL < 1)
        {
            Log.Error("MAX_ROW or MAX_COL is smaller than 0.");
            return;
        }
        if (renderCamera == null || model == null)
        {
            Log.Error("MultiRenderTexture.Refresh needs renderCamera and model");
            return;
        }
        int side = (int)(2f * renderCamera.OrthographicSize);
        float cellWidth = side / (float)MAX_COL;
        float cellHeight = side / (float)MAX_ROW;
        int half = side / 2;
        for (int i = 0; i < model.ChildCount; i++)
        {
            var child = model.GetChild(i);
            string name = child.Name;
            if (m_dicRenderInfo.ContainsKey(name)) continue;
            child.LocalPosition = new Vector3(cellWidth * (iColIndex + 0.5f) - half, cellHeight * (iRowIndex + 0.5f) - half, 0f);
            m_dicRenderInfo[name] = new RenderInfo { name = name, iRowIndex = iRowIndex, iColIndex = iColIndex };
            if (!int.TryParse(name, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)) Log.Error(name + " not Illegal!");
            iColIndex++;
            if (iColIndex >= MAX_COL)
            {
                iColIndex = 0;
                iRowIndex++;
            }
        }
    }

    /// <summary>Lower-left corner of the model's cell in texture coordinates; zero for a name not registered.</summary>
    public Vector2 uv(string name)
    {
        if (name is null || !m_dicRenderInfo.TryGetValue(name, out var info) || MAX_ROW < 1 || MAX_COL < 1) return Vector2.Zero;
        return new Vector2(info.iColIndex / (float)MAX_COL, info.iRowIndex / (float)MAX_ROW);
    }

    /// <summary>Size of a cell in texture coordinates; zero for a name not registered.</summary>
    public Vector2 size(string name)
    {
        if (name is null || !m_dicRenderInfo.ContainsKey(name) || MAX_ROW < 1 || MAX_COL < 1) return Vector2.Zero;
        return new Vector2(1f / MAX_COL, 1f / MAX_ROW);
    }

    public Rect uvRect(string name) => new(uv(name), size(name));
}
