/*
 * Covers visual effect components: ground warning meshes, radial blur, timed removal, texture
 * scrolling, following, baked lightmaps, template instances, animation speed and skeleton resets.
 * Several components do their work on activation, so those tests deactivate the object first, fill
 * in the fields and then activate it. Others are driven by Step. Tests that change static engine
 * state, such as the time scale, lightmaps or asset cache, put it back or empty it at the end.
 */
using System.Numerics;
using Common.Util;
using Engine;
using Engine.Skeletal;
using GameBase.GameTools;
using QuendaCommon;
using Xunit;

namespace Client.Tests.GameTools;

public class EffectBehaviourTests : ClientTestBase
{
    /// <summary>
    /// The mesh filter is added before the marker, because callers read the finished mesh from it
    /// straight away, without a Step.
    /// </summary>
    private static SectorEarlyWarn3 MakeMarker()
    {
        var go = new SceneObject("warn");
        go.AddComponent<MeshFilter>();
        return go.AddComponent<SectorEarlyWarn3>();
    }

    [Fact]
    public void Marker_shows_a_rectangle_frame_when_created()
    {
        var marker = MakeMarker();
        var mesh = marker.meshFilter!.SharedMesh!;
        // Four separate quads make up the frame: 4 * 4 = 16 vertices and 4 * 6 = 24 indices. The
        // first six indices show how a quad is split into two triangles.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(24, mesh.Triangles.Length);
        mesh.RecalculateBounds();
        Assert.Equal(new Vector3(0f, 0f, -1f), mesh.BoundsMin);
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.BoundsMax);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 0 }, mesh.Triangles.Take(6));
        Assert.Equal(new Vector2(1f, 0.8f), mesh.Uv[6]);
    }

    [Fact]
    public void Sectors_have_ring_vertices_and_edge_marks_below_a_full_turn()
    {
        var marker = MakeMarker();
        marker.setSector(6f, 90f, 4);
        var mesh = marker.meshFilter!.SharedMesh!;
        // Four segments need five pairs of outer and inner points, 10 vertices and 24 indices. The
        // two edge marks add a triangle each, which brings the totals to 16 and 30.
        Assert.Equal(16, mesh.VertexCount);
        Assert.Equal(30, mesh.Triangles.Length);
        var v = mesh.Vertices;
        // Even indices are on the outer arc and odd ones on the inner, 0.5 closer in. The 90
        // degree arc is centred on the X axis, so it runs from +45 degrees at v[0] to -45 degrees
        // at v[8], and the edge marks start from the centre at v[10].
        Assert.True(Mathx.Approximately(new Vector3(6f * MathF.Cos(MathF.PI / 4f), 0f, 6f * MathF.Sin(MathF.PI / 4f)), v[0]));
        Assert.Equal(5.5f, new Vector2(v[1].X, v[1].Z).Length(), 4);
        Assert.True(Mathx.Approximately(new Vector3(v[0].X, 0f, -v[0].Z), v[8]));
        Assert.Equal(v[0].X + 1f, mesh.Uv[0].X, 5);
        Assert.Equal(0.998f, mesh.Uv[1].Y, 5);
        Assert.Equal(Vector3.Zero, v[10]);

        marker.setSector2(6f, 3f, 360f, 60);
        mesh = marker.meshFilter.SharedMesh!;
        // A full turn has no edge marks: 61 pairs give 122 vertices and 60 segments give 360
        // indices. The first and last pair coincide but are both kept.
        Assert.Equal(122, mesh.VertexCount);
        Assert.Equal(360, mesh.Triangles.Length);
        Assert.Empty(mesh.Normals);
        // CreateSector builds a new mesh even for the values already on display.
        Assert.NotSame(mesh, marker.CreateSector(6f, 3f, 360f, 60));
    }

    [Fact]
    public void RadialBlur_pushes_its_values_to_the_material()
    {
        var cam = new SceneObject("cam");
        var mat = new Material(Shader.Find("Custom/RadialBlur"));
        // The camera is inactive until the material is assigned, so that activation has a material
        // to write the defaults to.
        cam.SetActive(false);
        var blur = cam.AddComponent<PostProcess.RadialBlur>();
        blur.blurMaterial = mat;
        cam.SetActive(true);
        Assert.Equal((10f, 0.5f, 0.5f, 0.5f), (mat.GetFloat("_Level"), mat.GetFloat("_CenterX"), mat.GetFloat("_CenterY"), mat.GetFloat("_BufferRadius")));
        blur.centerX = 0.3f;
        Assert.Equal(0.3f, mat.GetFloat("_CenterX"));
        Assert.Equal(0.5f, mat.GetFloat("_CenterY"));
        // Without a material, setting a property must not throw, and the old material keeps its
        // last value of 10.
        blur.blurMaterial = null;
        blur.level = 3f;
        Assert.Equal(10f, mat.GetFloat("_Level"));
    }

    [Fact]
    public void AutoDestroy_counts_real_time_also_while_the_game_is_paused()
    {
        var go = new SceneObject("temp");
        var d = go.AddComponent<AutoDestroy>();
        d.fLife = 2f;
        Step();
        // With the time scale at 0, scaled time stands still, so only real time can use up the 2 s
        // life: 1.95 s after the first loop, 2.05 s after the second.
        Time.TimeScale = 0f;
        try
        {
            Step(39, 0.05f);
            Assert.True(go.IsAlive);
            Step(2, 0.05f);
            Assert.False(go.IsAlive);
        }
        finally
        {
            // The time scale is static and would freeze later tests if an assertion failed before
            // it was restored.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void AutoDisappear_Rest_stops_the_countdown_until_enabled_again()
    {
        var go = new SceneObject("temp");
        var d = go.AddComponent<AutoDisappear>();
        d.fLife = 1f;
        Step(10, 0.05f);
        d.Rest();
        float restAt = d.fTimer;
        // The 1.5 s at rest are longer than the whole life of 1 s, yet the object stays visible.
        Step(30, 0.05f);
        Assert.True(go.ActiveSelf);
        d.Enabled = true;
        // Enabling does not restart fTimer. The component has been enabled for only about 0.6 s
        // when the object disappears, so a full second of enabled time is not required. It also
        // disables itself after hiding.
        Assert.Equal(restAt, d.fTimer);
        Step(2, 0.05f);
        Assert.False(go.ActiveSelf);
        Assert.False(d.Enabled);
    }

    [Fact]
    public void UVScroller_and_FollowTarget()
    {
        var go = new SceneObject("water");
        go.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Unlit/Texture"));
        var scroll = go.AddComponent<UVScroller>();
        Step();
        // One second at the default speed of 0.5 moves the offset by 0.5 on both axes.
        Step(10, 0.1f);
        var offset = go.GetComponent<MeshRenderer>()!.Material!.MainTextureOffset;
        Assert.Equal(0.5f, offset.X, 3);
        Assert.Equal(0.5f, offset.Y, 3);
        Assert.Equal(0.5f, scroll.scrollSpeed_Y);

        var follower = new SceneObject("follower");
        follower.Transform.Position = new Vector3(7f, 7f, 7f);
        var follow = follower.AddComponent<FollowTarget>();
        // With no target the follower keeps its place and does not jump to the origin.
        Step();
        Assert.Equal(new Vector3(7f, 7f, 7f), follower.Transform.Position);
        var target = new SceneObject("target");
        target.Transform.Position = new Vector3(1f, 2f, 3f);
        follow.target = target.Transform;
        follow.offV3 = new Vector3(0f, 1f, 0f);
        Step();
        Assert.Equal(new Vector3(1f, 3f, 3f), follower.Transform.Position);
    }

    [Fact]
    public void PrefabLightmapData_installs_its_lightmaps_and_renderer_entries()
    {
        // One lightmap is already installed. The final length of 2, not 3, shows that the
        // component's maps replace the list and are not appended.
        LightmapSettings.Lightmaps = new[] { new LightmapData() };
        var holder = new SceneObject("baked");
        holder.SetActive(false);
        var r = new SceneObject("wall").AddComponent<MeshRenderer>();
        var data = holder.AddComponent<PrefabLightmapData>();
        var maps = new[] { new Texture2D(4, 4), new Texture2D(4, 4) };
        data.m_Lightmaps = maps;
        // The second entry has no renderer and must be skipped without an exception.
        data.m_RendererInfo = new[]
        {
            new PrefabLightmapData.RendererInfo { renderer = r, lightmapIndex = 1, lightmapOffsetScale = new Vector4(0.5f, 0.5f, 0f, 0.5f) },
            new PrefabLightmapData.RendererInfo { renderer = null, lightmapIndex = 0 },
        };
        holder.SetActive(true);
        Assert.Equal(2, LightmapSettings.Lightmaps.Length);
        Assert.Same(maps[1], LightmapSettings.Lightmaps[1].LightmapColor);
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0f, 0.5f), r.LightmapScaleOffset);
        Assert.Equal(LightmapsMode.NonDirectional, LightmapSettings.LightmapsMode);
        LightmapSettings.Lightmaps = Array.Empty<LightmapData>();
    }

    [Fact]
    public void InstanceGameObject_places_the_template_under_its_parent()
    {
        // Filling the cache lets the path resolve without loading an asset. The template has its
        // own position, rotation and scale, so the test can tell that the instance's local
        // transform is reset to identity.
        AssetUtilU5.m_dicAssetCache["fx/ring"] = Template.FromJson("""
        { "name": "Ring", "transform": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] } }
        """, "ring.json");
        // A cached null stands for an asset that yields nothing: activation then adds no child.
        AssetUtilU5.m_dicAssetCache["fx/none"] = null;
        try
        {
            var holder = new SceneObject("holder");
            holder.SetActive(false);
            var inst = holder.AddComponent<Kelto.InstanceGameObject>();
            inst.path = "fx/ring";
            holder.SetActive(true);
            var ring = holder.Transform.GetChild(0);
            Assert.Equal(Vector3.Zero, ring.LocalPosition);
            Assert.Equal(Vector3.One, ring.LocalScale);
            Assert.True(Mathx.Approximately(ring.LocalRotation, Quaternion.Identity));

            var other = new SceneObject("other");
            other.SetActive(false);
            other.AddComponent<Kelto.InstanceGameObject>().path = "fx/none";
            other.SetActive(true);
            Assert.Equal(0, other.Transform.ChildCount);
        }
        finally
        {
            AssetUtilU5.m_dicAssetCache.Clear();
        }
    }

    [Fact]
    public void AniSpeedControl_applies_the_wanted_speed_to_every_clip_state()
    {
        var go = new SceneObject("model");
        var anim = go.AddComponent<Engine.Animation>();
        anim.AddClip(new AnimationClip("run") { Length = 1f }, "run");
        anim.AddClip(new AnimationClip("idle") { Length = 1f }, "idle");
        var ctl = go.AddComponent<AniSpeedControl>();
        ctl.m_fAniSetSpeed = 2f;
        // The wanted speed is a plain field, so it reaches the clip states during the next step
        // and not at assignment.
        Step();
        Assert.All(anim.Cast<AnimationState>(), s => Assert.Equal(2f, s.Speed));
        ctl.m_fAniSetSpeed = 0.5f;
        Step();
        Assert.Equal(0.5f, anim["run"]!.Speed);
        Assert.Equal(0.5f, ctl.m_fAniUseSpeed);
    }

    [Fact]
    public void SkeloResetStateController_resets_to_the_starting_pose_when_enabled()
    {
        var go = new SceneObject("spine", typeof(Engine.UI.RectTransform));
        go.SetActive(false);
        var graphic = go.AddComponent<SkeletonGraphic>();
        graphic.startingAnimation = "idle";
        var world = go.AddComponent<SkeletonAnimation>();
        go.AddComponent<SkeloResetStateController>();
        go.SetActive(true);
        // A single activation with the controller present leaves both components initialized
        // twice.
        Assert.Equal(2, graphic.InitializeCount);
        Assert.Equal(2, world.InitializeCount);
        var skeleton = graphic.Skeleton!;
        // A pose away from the start is applied, so that the reset has something to undo.
        skeleton.ApplyAnimation("attack", 0.7f, true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.NotSame(skeleton, graphic.Skeleton);
        // The old skeleton is first returned to its setup pose and the start of "idle", and only
        // then replaced by a new one.
        Assert.Equal(1, skeleton.SetupPoseCount);
        Assert.Equal(("idle", 0f, false), (skeleton.PoseAnimation, skeleton.PoseTime, skeleton.PoseLoop));
        Assert.Equal("idle", graphic.AnimationState!.CurrentAnimation);
    }

    [Fact]
    public void EquipEffect_keeps_the_object_names()
    {
        // Names are stored, not object references; leaving out the effect object leaves its name
        // null.
        var e = new EquipEffect(new SceneObject("Bip01 Hand"), new SceneObject("glow"));
        Assert.Equal(("Bip01 Hand", "glow"), (e.bone, e.effect));
        Assert.Null(new EquipEffect(new SceneObject("b")).effect);
    }
}
