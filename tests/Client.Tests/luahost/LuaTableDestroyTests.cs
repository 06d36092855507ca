/*
 * Checks LuaTableDestroy, a component that ties Lua handles to a scene object and releases them
 * when the object is destroyed. The static Add methods attach one component per object on first
 * use and collect table and function handles in its two lists.
 */
using Engine;
using Engine.Lua;
using LuvoTool;

namespace Client.Tests.luahost;

public sealed class LuaTableDestroyTests : LuaHostTestBase
{
    [Fact]
    public void Registered_handles_are_kept_once_and_released_when_the_object_is_destroyed()
    {
        var go = new SceneObject("go");
        Env.DoString("shared = {}; function fn() end");
        var t1 = Env.Globals.GetTable("shared")!;
        var t1Again = Env.Globals.GetTable("shared")!; // another handle of the same table
        var t2 = Env.NewTable();
        var f1 = Env.Globals.GetFunction("fn")!;
        var f1Again = Env.Globals.GetFunction("fn")!;

        LuaTableDestroy.AddLuaTableToDestroy(go, t1);
        // This handle is a different C# object but equals t1, since both refer to the same Lua
        // table. The list keeps the first one only, and the second remains the caller's to
        // release.
        LuaTableDestroy.AddLuaTableToDestroy(go, t1Again);
        LuaTableDestroy.AddLuaTableToDestroy(go, t2);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, f1);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, f1Again);

        var owner = Assert.Single(go.GetComponents<LuaTableDestroy>());
        Assert.Equal(new[] { t1, t2 }, owner.m_listLuaTales);
        Assert.Same(t1, owner.m_listLuaTales[0]);
        Assert.Equal(new[] { f1 }, owner.m_listLuaFunc);

        EngineObject.Destroy(go);
        // Destroy takes effect with the engine step, so the handles are checked after it.
        Step();
        Assert.False(t1.IsAlive);
        Assert.False(t2.IsAlive);
        Assert.False(f1.IsAlive);
        Assert.True(t1Again.IsAlive); // not registered: still the caller's
        Assert.Empty(owner.m_listLuaTales);
        Assert.Empty(owner.m_listLuaFunc);
    }

    [Fact]
    public void Missing_objects_and_handles_are_ignored()
    {
        var go = new SceneObject("go");
        LuaTableDestroy.AddLuaTableToDestroy(go, null);
        LuaTableDestroy.AddLuaTableFuncDestroy(go, null);
        // A null handle must not even attach the component.
        Assert.Null(go.GetComponent<LuaTableDestroy>());

        var gone = new SceneObject("gone");
        EngineObject.DestroyImmediate(gone);
        var t = Env.NewTable();
        LuaTableDestroy.AddLuaTableToDestroy(gone, t);
        LuaTableDestroy.AddLuaTableToDestroy(null, t);
        // An object that is gone or null takes no ownership, so the handle stays alive with the
        // caller.
        Assert.True(t.IsAlive);
    }

    [Fact]
    public void Handles_of_a_reset_environment_are_dead_and_destroying_their_owner_is_harmless()
    {
        var go = new SceneObject("go");
        var t = Env.NewTable();
        LuaTableDestroy.AddLuaTableToDestroy(go, t);
        LuaEnvHelper.ResetLuaEvn();
        Assert.False(t.IsAlive);
        var fresh = Env.NewTable();
        // The component still lists a handle that the reset has already killed. Releasing it must
        // not log an error or affect tables of the new environment.
        EngineObject.Destroy(go);
        Step();
        Assert.True(fresh.IsAlive);
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }
}
