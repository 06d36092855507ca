/*
 * Checks two authoring helpers: BossMiniMaker, which renders a camera view into a PNG file, and
 * BossPrefabLightmapData, which records lighting so that a prefab can bring it along into another
 * scene. The capture test follows one maker through a good path and two failing ones, where the
 * result is null and an error is logged. The lightmap tests call SaveData, disturb the live
 * settings or the renderers, and let LoadData put the record back, either directly or by enabling
 * the object. Piece builds the small hierarchy that two of them share.
 */
using System.Numerics;
using Engine;
using Kelto;

namespace Client.Tests.subgames.boss;

public class BossAuthoringTests : ClientTestBase
{
    [Fact]
    public void Mini_map_is_written_as_png_named_after_scene_position_and_zoom()
    {
        var cam = new SceneObject("mapcam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 12.5f;
        var maker = new SceneObject("maker").AddComponent<BossMiniMaker>();
        // The position and the camera size of 12.5 end up in the file name, so captures from other
        // places or zooms get other names.
        maker.Transform.Position = new Vector3(1.2f, 0, -3);
        maker.width = 32;
        maker.height = 16;
        maker.mCamera = cam;
        // The folder is created here; the missing-folder case below shows that the maker reports
        // an absent one as an error.
        Directory.CreateDirectory(StorageRoots.Persistent);
        maker.path = Path.Combine(StorageRoots.Persistent, "mini_");
        string? file = maker.CaptureMiniMap();
        Assert.Equal(Path.Combine(StorageRoots.Persistent, "mini_" + Scenes.ActiveName + "-(1.2, 0.0, -3.0)-12.5.png"), file);
        var png = File.ReadAllBytes(file!);
        // PNG data starts with the byte 0x89 followed by the letters PNG, so this checks the
        // format and not just that a file exists.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // The camera's target and the active texture must be released after the capture, or later
        // rendering would still go into the capture's texture.
        Assert.Null(cam.TargetTexture);
        Assert.Null(RenderTexture.Active);

        // This path is inside the allowed storage but its folder does not exist. The write failure
        // comes back as null and a log line, not as an exception.
        maker.path = Path.Combine(StorageRoots.Persistent, "missing", "dir", "x");
        Assert.Null(maker.CaptureMiniMap());
        Assert.True(Logs.Contains(LogType.Error, "BossMiniMaker.CaptureMiniMap: cannot write"));

        // The folder is a field scripts can set: nothing is written outside the app's storage.
        maker.path = Path.Combine(DataRoot, "mini_");
        Assert.Null(maker.CaptureMiniMap());
        // The null result alone would not prove that nothing was written, so the folder is
        // searched as well.
        Assert.Empty(Directory.EnumerateFiles(DataRoot, "mini_*"));
        Assert.True(Logs.Contains(LogType.Error, "BossMiniMaker: refused"));
    }

    private static (BossPrefabLightmapData Data, MeshRenderer A, MeshRenderer B) Piece()
    {
        var root = new SceneObject("piece");
        // The root starts inactive, which keeps the load on enable from running while the
        // hierarchy is still being built.
        root.SetActive(false);
        var data = root.AddComponent<BossPrefabLightmapData>();
        MeshRenderer Part(string name, int index)
        {
            var so = new SceneObject(name);
            so.Transform.SetParent(root.Transform);
            var r = so.AddComponent<MeshRenderer>();
            r.LightmapIndex = index;
            // The index goes into the offset (0 for a, 0.1 for b), so restoring the wrong
            // renderer's values would show.
            r.LightmapScaleOffset = new Vector4(0.5f, 0.5f, index * 0.1f, 0);
            return r;
        }
        var a = Part("a", 0);
        // Index -1 means no lightmap; SaveData has to leave this renderer out.
        Part("unlit", -1);
        var b = Part("b", 1);
        return (data, a, b);
    }

    [Fact]
    public void Saved_lighting_comes_back_on_enable_with_colour_maps_only()
    {
        var (data, a, b) = Piece();
        data.SceneObject.SetActive(true); // enabling applies the (empty) record first
        var far0 = new Texture2D(2, 2);
        var far1 = new Texture2D(2, 2);
        LightmapSettings.Lightmaps = new[] { new LightmapData { LightmapColor = far0 }, new LightmapData { LightmapColor = far1 } };
        LightmapSettings.LightmapsMode = LightmapsMode.NonDirectional;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 7f;
        data.SaveData();
        // Only a and b are recorded. The near list stays empty because the maps above carry colour
        // and no direction texture.
        Assert.Equal(2, data.rendererInfo.Count);
        Assert.Empty(data.lightmapNear);
        Assert.Equal(2, data.lightmapFar.Count);

        // Another scene: lighting gone, renderers moved.
        LightmapSettings.Lightmaps = Array.Empty<LightmapData>();
        RenderSettings.Fog = false;
        // A wrong index makes it visible that loading writes the renderer again.
        a.LightmapIndex = 5;
        // Switching off and on runs the load through the enable path, as in a scene that receives
        // the prefab.
        data.SceneObject.SetActive(false);
        data.SceneObject.SetActive(true);

        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        // The order of the maps matters, since the renderers pick theirs by index: b holds 1 and
        // must find far1 there.
        Assert.Same(far1, LightmapSettings.Lightmaps[1].LightmapColor);
        Assert.Null(LightmapSettings.Lightmaps[1].LightmapDir);
        Assert.True(RenderSettings.Fog);
        Assert.Equal(FogMode.Linear, RenderSettings.FogMode);
        Assert.Equal(7f, RenderSettings.FogStartDistance);
        Assert.Equal(0, a.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.1f, 0), b.LightmapScaleOffset);
    }

    [Fact]
    public void A_lost_renderer_is_logged_by_index_and_the_rest_still_apply()
    {
        var (data, a, b) = Piece();
        data.SceneObject.SetActive(true);
        data.SaveData();
        // Immediate destruction makes the recorded reference dead before LoadData runs in this
        // same frame.
        EngineObject.DestroyImmediate(a.SceneObject);
        b.LightmapIndex = 9;
        data.LoadData();
        // Index 0 is the position of a in the record. The loop goes on after the error, so b
        // returns from 9 to 1.
        Assert.True(Logs.Contains(LogType.Error, "item[0] renderer is lightmap 丢失!!!"));
        Assert.Equal(1, b.LightmapIndex);
    }

    [Fact]
    public void A_piece_without_lightmapped_renderers_only_sets_maps_and_fog()
    {
        var root = new SceneObject("bare");
        var data = root.AddComponent<BossPrefabLightmapData>();
        var t = new SceneObject("ground");
        t.Transform.SetParent(root.Transform);
        var terrain = t.AddComponent<Terrain>();
        // The terrain's index is saved apart from the renderer list, so it comes back from -1 to 2
        // although that list is empty.
        terrain.LightmapIndex = 2;
        data.SaveData();
        Assert.Empty(data.rendererInfo);
        Assert.Same(terrain, data.terrain);
        terrain.LightmapIndex = -1;
        data.LoadData();
        Assert.Equal(2, terrain.LightmapIndex);
        // An empty renderer list is a valid record and must not be logged as a loss.
        Assert.False(Logs.Contains(LogType.Error, "丢失"));
    }
}
