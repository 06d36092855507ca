using System.Numerics;
using System.Text.Json.Serialization;
using Engine;

namespace FishingGame;

/// <summary>
/// Asset of named local transform presets, stored as four parallel lists. The name map is built
/// from the lists on first use and is not stored.
/// </summary>
[FiniteNumbers]
public class BY_TransformData
{
    public List<string> listNames = new();
    public List<Vector3> listScales = new();
    public List<Vector3> listPositions = new();
    public List<Vector3> listRotate = new();

    [JsonIgnore]
    public Dictionary<string, TransformData> dicDatas = new();

    /// <summary>What a lookup of an unknown name gives: no name, zero vectors.</summary>
    [JsonIgnore]
    public TransformData zero = new();

    private bool m_bMapBuilt;

    /// <summary>Adds a preset under its name, or replaces the preset of that name everywhere it is stored.</summary>
    public void AddTransformData(TransformData data)
    {
        if (data == null || data.name == null)
        {
            Log.Error("BY_TransformData.AddTransformData no data or no name");
            return;
        }
        BuildMap();
        if (dicDatas.ContainsKey(data.name))
        {
            dicDatas[data.name] = data;
            for (int i = 0; i < listNames.Count; i++)
            {
                if (listNames[i] != data.name) continue;
                SetAt(listScales, i, data.localScale);
                SetAt(listPositions, i, data.localPosition);
                SetAt(listRotate, i, data.localRotate);
            }
            return;
        }
        dicDatas.Add(data.name, data);
        listNames.Add(data.name);
        listScales.Add(data.localScale);
        listPositions.Add(data.localPosition);
        listRotate.Add(data.localRotate);
    }

    /// <summary>The preset of the name and true, or <see cref="zero"/> and false.</summary>
    public bool TryGetTransformData(string name, out TransformData data)
    {
        BuildMap();
        if (name != null && dicDatas.TryGetValue(name, out TransformData? found))
        {
            data = found;
            return true;
        }
        data = zero;
        return false;
    }

    /// <summary>A new asset with copies of the four lists; its map is built on first use.</summary>
    public BY_TransformData Copy()
    {
        return new BY_TransformData
        {
            listNames = new List<string>(listNames ?? new List<string>()),
            listScales = new List<Vector3>(listScales ?? new List<Vector3>()),
            listPositions = new List<Vector3>(listPositions ?? new List<Vector3>()),
            listRotate = new List<Vector3>(listRotate ?? new List<Vector3>()),
        };
    }

    private void BuildMap()
    {
        if (m_bMapBuilt)
        {
            return;
        }
        m_bMapBuilt = true;
        listNames ??= new List<string>();
        listScales ??= new List<Vector3>();
        listPositions ??= new List<Vector3>();
        listRotate ??= new List<Vector3>();
        if (dicDatas.Count > 0)
        {
            return;
        }
        for (int i = 0; i < listNames.Count; i++)
        {
            string name = listNames[i];
            if (name == null || i >= listScales.Count || i >= listPositions.Count || i >= listRotate.Count)
            {
                Log.Error("BY_TransformData Init Dictionary incomplete entry! index=" + i);
                continue;
            }
            if (dicDatas.ContainsKey(name))
            {
                Log.Error("BY_TransformData Init Dictionary Same Id Error! name=" + name);
                continue;
            }
            dicDatas.Add(name, new TransformData
            {
                name = name,
                localScale = listScales[i],
                localPosition = listPositions[i],
                localRotate = listRotate[i],
            });
        }
    }

    private static void SetAt(List<Vector3> list, int index, Vector3 value)
    {
        if (index < list.Count) list[index] = value;
    }
}
