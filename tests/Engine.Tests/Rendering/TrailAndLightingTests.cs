/*
 * Checks when a trail records and drops its points, and that static lighting settings do not
 * outlive an engine run. Both tests set state and then advance or restart the engine before
 * looking at it.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class TrailAndLightingTests : EngineTestBase
{
    [Fact]
    public void Trail_records_moves_past_the_minimum_distance_and_forgets_old_points()
    {
        var so = new SceneObject("trail");
        var tr = so.AddComponent<TrailRenderer>();
        tr.time = 1f;
        tr.minVertexDistance = 0.5f;
        // The first frame records the starting point; the move to 0.2 then falls short of 0.5 and
        // adds nothing, while 1 is far enough from the recorded 0.
        Step();
        so.Transform.Position = new Vector3(0.2f, 0, 0);
        Step();
        Assert.Equal(1, tr.positionCount);
        so.Transform.Position = new Vector3(1f, 0, 0);
        Step();
        Assert.Equal(2, tr.positionCount);
        Assert.Equal(new Vector3(1f, 0, 0), tr.GetPosition(1));
        // Runs 1.5 seconds, longer than the 1 second a point lasts.
        Step(30, 0.05f);
        Assert.Equal(1, tr.positionCount); // only the newest point, re-added where the object stands
        tr.Clear();
        Assert.Equal(0, tr.positionCount);
    }

    [Fact]
    public void Lighting_settings_start_over_with_each_engine_run()
    {
        LightmapSettings.Lightmaps = new[] { new LightmapData() };
        LightmapSettings.LightmapsMode = LightmapsMode.CombinedDirectional;
        RenderSettings.Fog = true;
        RestartEngine();
        Assert.Empty(LightmapSettings.Lightmaps);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        Assert.False(RenderSettings.Fog);
    }
}
