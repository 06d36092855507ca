/*
 * Checks how MultiRenderTexture lays model transforms out over one camera's view and which texture
 * region it reports for each model name. xUnit runs the constructor before each test, building a
 * camera, an empty model root and the component. A test then adds children with AddModel and calls
 * Refresh before it reads positions and cells.
 */
using System.Numerics;
using Client.Tests.FishGame.FishTrack;
using Engine;
using FishingGame;

namespace Client.Tests.FishGame.Fishing;

public sealed class MultiRenderTextureTests : FishTestBase
{
    private readonly MultiRenderTexture _multi;
    private readonly Transform _models;

    public MultiRenderTextureTests()
    {
        var cam = new SceneObject("rtCamera").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 5;
        cam.TargetTexture = new RenderTexture(512, 512, 16);
        _models = new SceneObject("models").Transform;
        _multi = new SceneObject("multi").AddComponent<MultiRenderTexture>();
        _multi.renderCamera = cam;
        _multi.model = _models;
    }

    private Transform AddModel(string name)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(_models);
        return t;
    }

    [Fact]
    public void Models_fill_the_grid_row_by_row_and_tell_their_cells()
    {
        var models = Enumerable.Range(0, 9).Select(i => AddModel((100 + i).ToString(System.Globalization.CultureInfo.InvariantCulture))).ToList();
        _multi.Refresh();

        // The camera shows 10 units across 8 columns, so a cell is 1.25 wide and the first centre
        // is -5 + 0.625 = -4.375. Model 7 ends the row at -4.375 + 7 × 1.25 = 4.375; model 8 opens
        // the next.
        Assert.Equal(new Vector3(-4.375f, -4.375f, 0), models[0].LocalPosition);
        Assert.Equal(new Vector3(4.375f, -4.375f, 0), models[7].LocalPosition);
        Assert.Equal(new Vector3(-4.375f, -3.125f, 0), models[8].LocalPosition);
        Assert.Equal(new Rect(0, 0.125f, 0.125f, 0.125f), _multi.uvRect("108"));
        Assert.Equal(new Vector2(0.875f, 0), _multi.uv("107"));
        Assert.Equal(new Vector2(0.125f, 0.125f), _multi.size("100"));
        Assert.Equal(new Rect(0, 0, 0, 0), _multi.uvRect("missing"));
        Assert.Equal((1, 1), (_multi.iRowIndex, _multi.iColIndex));

        // A later refresh places only the new models and leaves the others where they are.
        models[0].LocalPosition = new Vector3(9, 9, 9);
        // Unlike the numeric names, this one is logged as an error, yet the model still takes the
        // next free cell.
        var late = AddModel("boat");
        _multi.Refresh();
        Assert.Equal(new Vector3(9, 9, 9), models[0].LocalPosition);
        Assert.Equal(new Vector3(-3.125f, -3.125f, 0), late.LocalPosition);
        Assert.Equal(new Vector2(0.125f, 0.125f), _multi.uv("boat"));
        Assert.Equal(new[] { "boat not Illegal!" }, Errors);
    }

    [Fact]
    public void A_grid_without_rows_or_columns_is_refused()
    {
        AddModel("1");
        // Refresh must log and store no cell, so the size lookup falls back to zero.
        _multi.MAX_COL = 0;
        _multi.Refresh();
        Assert.Equal(new[] { "MAX_ROW or MAX_COL is smaller than 0." }, Errors);
        Assert.Empty(_multi.m_dicRenderInfo);
        Assert.Equal(Vector2.Zero, _multi.size("1"));
    }
}
