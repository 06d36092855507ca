/*
 * Tests LuvoBehaviour, the component that ties a Lua screen module to a scene object. Screen
 * builds an inactive object with the behaviour configured; activating it loads the module, fills
 * its table with controls and context, and calls the first hooks. Lua code appends to the global
 * list "calls", which Calls reads as one string and ClearCalls empties, and Step moves the engine
 * forward by frames. The later tests cover delayed and repeating calls, which are split between
 * the behaviour and its LuvoUpdateBehaviour helper, and closing by animation.
 */
using Engine;
using Engine.Lua;
using Engine.UI;
using Engine.UI.ScrollList;
using Kelto;
using static Kelto.LuvoBehaviour;

namespace Client.Tests.luahost;

public sealed class LuvoBehaviourTests : LuaHostTestBase
{
    // A screen module whose hooks append "name" (or "Update:dt") to the global list calls.
    private const string ScreenModule =
        "calls = calls or {}\n" +
        "local M = {}\n" +
        "for _, n in ipairs({'Awake','OnEnable','Start','OnDisable','OnDestroy'}) do\n" +
        "  M[n] = function(self) calls[#calls + 1] = n end\n" +
        "end\n" +
        "function M:OnApplicationFocus(f) calls[#calls + 1] = 'Focus:' .. tostring(f) end\n" +
        "function M:OnApplicationPause(p) calls[#calls + 1] = 'Pause:' .. tostring(p) end\n" +
        "function M:Update(dt) calls[#calls + 1] = string.format('Update:%.2f', dt) end\n" +
        "return M\n";

    /// <summary>
    /// The module's loop variable is new in each round, so each generated hook records its own
    /// name. Its "calls or {}" keeps earlier entries when the list already exists.
    /// </summary>
    public LuvoBehaviourTests()
    {
        WriteDevScript("UI/Screen.lua", ScreenModule);
    }

    /// <summary>
    /// Gives an empty string when no script has created the list yet, so tests without a module can
    /// use it too.
    /// </summary>
    private string Calls() => Eval("table.concat(calls or {}, ',')");

    /// <summary>
    /// Replacing the table is enough, because the hooks look up the global at each call.
    /// </summary>
    private void ClearCalls() => Env.DoString("calls = {}");

    /// <summary>An inactive root with the behaviour set up; activating it creates the screen.</summary>
    private static (SceneObject Root, LuvoBehaviour Behaviour) Screen(string? module = "UI/Screen", float rate = 0.1f, params LuaUIControls[] controls)
    {
        var root = new SceneObject("Screen", typeof(RectTransform));
        // The object must be inactive before the component is added; otherwise the behaviour would
        // wake with no script, rate or controls set.
        root.SetActive(false);
        var b = root.AddComponent<LuvoBehaviour>();
        b.script = module;
        b.frameRateTime = rate;
        b.controls = controls;
        return (root, b);
    }

    /// <summary>
    /// The object's name matters: it becomes the key under which the control appears in the Lua
    /// table.
    /// </summary>
    private static SceneObject Control(SceneObject root, string name, Type? component = null)
    {
        var so = component is null ? new SceneObject(name, typeof(RectTransform)) : new SceneObject(name, typeof(RectTransform), component);
        so.Transform.SetParent(root.Transform, false);
        return so;
    }

    /// <summary>
    /// A null component means that the object itself is expected in the table. Two names do not
    /// match their component: LuaBehaviour looks for LuvoBehaviour, and ShapedScrollRect for
    /// ShapedScrollView. CustomScrollView puts nothing into the table and is covered by the next
    /// test.
    /// </summary>
    public static TheoryData<LuaUIType, Type?> ControlTypes => new()
    {
        { LuaUIType.SceneObject, null },
        { LuaUIType.Button, typeof(Button) },
        { LuaUIType.Text, typeof(Text) },
        { LuaUIType.GridLayoutGroup, typeof(GridLayoutGroup) },
        { LuaUIType.ScrollRect, typeof(ScrollRect) },
        { LuaUIType.Slider, typeof(Slider) },
        { LuaUIType.InputField, typeof(InputField) },
        { LuaUIType.Image, typeof(Image) },
        { LuaUIType.Toggle, typeof(Toggle) },
        { LuaUIType.VerticalRecycleList, typeof(VerticalRecycleList) },
        { LuaUIType.HorizontalRecycleList, typeof(HorizontalRecycleList) },
        { LuaUIType.LuaBehaviour, typeof(LuvoBehaviour) },
        { LuaUIType.DoubleClickButton, typeof(DoubleClickButton) },
        { LuaUIType.Dropdown, typeof(Dropdown) },
        { LuaUIType.RawImage, typeof(RawImage) },
        { LuaUIType.LongPressButton, typeof(LongPressButton) },
        { LuaUIType.ShapedScrollRect, typeof(ShapedScrollView) },
        { LuaUIType.BossLayoutScrollRect, typeof(BossLayoutScrollRect) },
    };

    [Theory]
    [MemberData(nameof(ControlTypes))]
    public void Each_control_type_puts_its_component_or_nil_into_the_table(LuaUIType type, Type? component)
    {
        var (root, b) = Screen();
        var present = Control(root, "present", component);
        // An object without the component (for type 0 the object itself is always there).
        var absent = Control(root, "absent");
        // The controls are assigned while the root is still inactive, because the table is filled
        // on activation.
        b.controls = new[] { new LuaUIControls { obj = present, type = type }, new LuaUIControls { obj = absent, type = type } };
        root.SetActive(true);

        var t = b.table!;
        object? expected = component is null ? present : present.GetComponent(component);
        Assert.NotNull(expected);
        Assert.Same(expected, t.Get("present"));
        if (component is null) Assert.Same(absent, t.Get("absent"));
        else Assert.Null(t.Get("absent"));
        Assert.Same(root, t.Get("gameObject"));
        Assert.Same(root.Transform, t.Get("transform"));
        Assert.Same(b, t.Get("luaBehaviour"));
    }

    /// <summary>
    /// A null entry, an entry without an object, the custom scroll view and the type numbers 19 and
    /// -1 are passed over without an error. The walk carries on after them, which the last entry
    /// proves: its "dup" replaces the one from the first entry.
    /// </summary>
    [Fact]
    public void Skipped_entries_and_later_names_win()
    {
        var (root, b) = Screen();
        var first = Control(root, "dup", typeof(Button));
        var second = Control(root, "dup", typeof(Button));
        var custom = Control(root, "custom", typeof(ScrollRect));
        var odd = Control(root, "odd");
        b.controls = new[]
        {
            new LuaUIControls { obj = first, type = LuaUIType.Button },
            null!,
            new LuaUIControls { obj = null, type = LuaUIType.Button },
            new LuaUIControls { obj = custom, type = LuaUIType.CustomScrollView },
            new LuaUIControls { obj = odd, type = (LuaUIType)19 },
            new LuaUIControls { obj = odd, type = (LuaUIType)(-1) },
            new LuaUIControls { obj = second, type = LuaUIType.Button },
        };
        root.SetActive(true);

        Assert.Same(second.GetComponent<Button>(), b.table!.Get("dup"));
        Assert.False(b.table.ContainsKey("custom"));
        Assert.False(b.table.ContainsKey("odd"));
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }

    /// <summary>
    /// The module subscribes in Awake through self.btnOk, self.volume and self.mute, so the
    /// controls must be in the table before that hook runs. "ok:Screen" also shows that gameObject
    /// is set, since the name is read from it.
    /// </summary>
    [Fact]
    public void Lua_handlers_of_UI_events_reach_the_screen_table()
    {
        WriteDevScript("UI/Events.lua",
            "local M = {}\n" +
            "function M:Awake()\n" +
            "  self.got = {}\n" +
            "  self.btnOk.onClick:AddListener(function() self:OnOk() end)\n" +
            "  self.volume.onValueChanged:AddListener(function(v) self.got[#self.got + 1] = string.format('volume:%.1f', v) end)\n" +
            "  self.mute.onValueChanged:AddListener(function(on) self.got[#self.got + 1] = 'mute:' .. tostring(on) end)\n" +
            "end\n" +
            "function M:OnOk() self.got[#self.got + 1] = 'ok:' .. self.gameObject.Name end\n" +
            "return M\n");
        var (root, b) = Screen("UI/Events");
        var ok = Control(root, "btnOk", typeof(Button));
        var volume = Control(root, "volume", typeof(Slider));
        var mute = Control(root, "mute", typeof(Toggle));
        b.controls = new[]
        {
            new LuaUIControls { obj = ok, type = LuaUIType.Button },
            new LuaUIControls { obj = volume, type = LuaUIType.Slider },
            new LuaUIControls { obj = mute, type = LuaUIType.Toggle },
        };
        root.SetActive(true);

        ok.GetComponent<Button>()!.onClick.Invoke();
        volume.GetComponent<Slider>()!.onValueChanged.Invoke(0.5f);
        mute.GetComponent<Toggle>()!.onValueChanged.Invoke(true);

        var got = b.table!.GetTable("got")!;
        // Lua arrays start at 1, hence the range.
        Assert.Equal(new[] { "ok:Screen", "volume:0.5", "mute:true" }, Enumerable.Range(1, (int)got.Length).Select(i => got.GetString(i)));
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void New_lua_file_makes_instances_of_plain_modules_and_classes()
    {
        // Plain has no __classname, so an instance is a new table that falls back to the module.
        // Klass has one, so its "new" makes the instance, and nargs shows that it is called
        // without arguments.
        WriteDevScript("UI/Plain.lua", "local M = { kind = 'plain' }\nreturn M\n");
        WriteDevScript("UI/Klass.lua",
            "local M = { __classname = 'Klass' }\n" +
            "function M.new(...) return { kind = 'class', nargs = select('#', ...) } end\n" +
            "return M\n");

        var a = NewLuaFile("UI/Plain")!;
        var b = NewLuaFile("UI/Plain")!;
        Assert.NotEqual(a, b);
        // The lookup by key follows the metatable, while Pairs lists only the table's own entries;
        // together they show that "kind" is inherited and not copied.
        Assert.Equal("plain", a.GetString("kind"));
        // The instance inherits from the module through its metatable.
        Assert.DoesNotContain(a.Pairs(), p => Equals(p.Key, "kind"));
        // Making a plain instance leaves the maker function in this static field, where later
        // calls can find it.
        Assert.NotNull(newObjectFunc);

        var c = NewLuaFile("UI/Klass")!;
        Assert.Equal("class", c.GetString("kind"));
        Assert.Equal(0, c.GetLong("nargs"));

        // A module that cannot be loaded gives no table and a logged error; nothing is called.
        Assert.Null(NewLuaFile("UI/Missing"));
        Assert.True(Logs.Contains(LogType.Error, "UI/Missing"));
        var (root, screen) = Screen("UI/Missing");
        root.SetActive(true);
        Step(3);
        Assert.Null(screen.table);
    }

    [Fact]
    public void The_instance_survives_an_environment_reset_of_the_maker()
    {
        Assert.NotNull(NewLuaFile("UI/Screen"));
        // The maker stored by the first call belongs to the environment that ends here, so the
        // second call has to obtain a new one instead of calling the old.
        LuvoTool.LuaEnvHelper.ResetLuaEvn();
        Assert.NotNull(NewLuaFile("UI/Screen"));
        Assert.DoesNotContain(Logs.Lines, l => l.Type >= LogType.Error);
    }

    [Fact]
    public void Callbacks_reach_the_instance_in_the_engines_order()
    {
        var (root, b) = Screen();
        root.SetActive(true);
        Assert.Equal("Awake,OnEnable", Calls());
        Step();
        Assert.Equal("Awake,OnEnable,Start", Calls());
        ClearCalls();
        Loop.SendApplicationFocus(false);
        Loop.SendApplicationPause(true);
        Assert.Equal("Focus:false,Pause:true", Calls());
        ClearCalls();
        // Kept in a local, because the behaviour gives up its reference on destruction and the
        // removed context keys could not be checked otherwise.
        var table = b.table!;
        EngineObject.Destroy(root);
        Step();
        // Destruction takes effect during the step. The leading comma requires an earlier entry,
        // here the frame's Update, before the two closing hooks.
        Assert.EndsWith(",OnDisable,OnDestroy", Calls());
        Assert.Null(b.table);
        Assert.False(table.ContainsKey("gameObject"));
        Assert.False(table.ContainsKey("transform"));
        Assert.False(table.ContainsKey("luaBehaviour"));
    }

    /// <summary>
    /// An empty script name also means that no update helper is added to the object.
    /// </summary>
    [Fact]
    public void Without_a_script_nothing_is_made_or_called()
    {
        var (root, b) = Screen(module: "");
        root.SetActive(true);
        Step(3);
        Assert.Null(b.table);
        Assert.Null(root.GetComponent<LuvoUpdateBehaviour>());
        Assert.Equal("", Calls());
    }

    /// <summary>
    /// The columns are the rate, whether the helper component is expected, and the calls recorded
    /// in eight frames. Each list of deltas adds up to 0.4 s, the length of those frames, so no
    /// game time is lost or counted twice.
    /// </summary>
    public static TheoryData<float, bool, string> UpdateRates => new()
    {
        // Capped at 0.1 s: the script gets the game time since its previous call (the first two calls come in
        // the first two frames after the start, then every 0.1 s).
        { 0.1f, false, "Update:0.05,Update:0.05,Update:0.10,Update:0.10,Update:0.10" },
        // 1/30 s exactly: every frame through the helper, with the frame's delta.
        { 0.033333335f, true, "Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05" },
        // Just above 1/30 s: capped, which at 0.05 s frames is every frame.
        { 0.034f, false, "Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05,Update:0.05" },
    };

    [Theory]
    [MemberData(nameof(UpdateRates))]
    public void Update_runs_capped_or_every_frame(float rate, bool helper, string expected)
    {
        var (root, _) = Screen(rate: rate);
        root.SetActive(true);
        // The first frame runs Start; clearing afterwards leaves only the Update calls to compare.
        Step();
        ClearCalls();
        Step(8);
        // Passing the calls as the message prints the whole string when the comparison fails.
        Assert.True(expected == Calls(), Calls());
        Assert.Equal(helper, root.GetComponent<LuvoUpdateBehaviour>() != null);
    }

    /// <summary>
    /// At 0.1 the behaviour itself makes the update calls, so disabling it stops them. At 0.02 they
    /// come from the helper, a separate component that only stops when the object is deactivated.
    /// Both kinds must resume once the object and the behaviour are on again.
    /// </summary>
    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.02f, true)]
    public void Disabling_stops_the_capped_update_while_the_per_frame_helper_keeps_running(float rate, bool helperRuns)
    {
        var (root, b) = Screen(rate: rate);
        root.SetActive(true);
        Step(2);
        b.Enabled = false;
        ClearCalls();
        Step(6);
        Assert.Equal(helperRuns, Calls().Contains("Update:", StringComparison.Ordinal));
        root.SetActive(false);
        ClearCalls();
        Step(3);
        Assert.Equal("", Calls());
        root.SetActive(true);
        b.Enabled = true;
        Step(4);
        Assert.Contains("Update:", Calls());
    }

    /// <summary>
    /// The entry is the name followed by the number of arguments, so "f2" means that f was called
    /// with two. Each use returns a new function, which matters because waiting calls are told
    /// apart by their function.
    /// </summary>
    private LuaFunctionRef Recorder(string name) =>
        Env.DoString("calls = calls or {}\nreturn { f = function(...) calls[#calls + 1] = '" + name + "' .. select('#', ...) end }")!.GetFunction("f")!;

    [Fact]
    public void LuaInvoke_with_the_same_function_replaces_the_waiting_call()
    {
        var (root, b) = Screen(module: null);
        root.SetActive(true);
        var f = Recorder("f");
        int first = b.LuaInvoke(0.2f, f, new object?[] { 1 });
        int second = b.LuaInvoke(0.4f, f, new object?[] { 1, 2 });
        Assert.Equal(first, second);
        Assert.NotEqual(0, first);
        // After 0.3 s the first call, due at 0.2 s, would have run if it had not been replaced.
        // Three more frames reach 0.45 s, past the second call's 0.4 s, and "f2" shows that its
        // arguments were used.
        Step(6);
        Assert.Equal("", Calls());
        Step(3);
        Assert.Equal("f2", Calls());
        // The finished call left the record.
        Assert.Empty(b.invokeFuncs);
    }

    /// <summary>
    /// The Lua array becomes the argument list, so a and b are "x" and "y". The id comes back to
    /// the script as a number it can store for cancelling.
    /// </summary>
    [Fact]
    public void LuaInvoke_calls_from_a_script_run_with_their_arguments()
    {
        WriteDevScript("UI/Invoker.lua",
            "local M = {}\n" +
            "function M:Start()\n" +
            "  self.id = self.luaBehaviour:LuaInvoke(0.1, function(a, b) self.got = a .. b end, { 'x', 'y' })\n" +
            "end\n" +
            "return M\n");
        var (root, b) = Screen("UI/Invoker");
        root.SetActive(true);
        Step(4);
        Assert.Equal("xy", b.table!.GetString("got"));
        Assert.NotEqual(0, b.table.GetLong("id"));
    }

    /// <summary>
    /// An id of 0 means that nothing was scheduled. Activating the object afterwards does not bring
    /// the refused calls back.
    /// </summary>
    [Fact]
    public void Calls_on_an_inactive_object_are_refused()
    {
        var (root, b) = Screen(module: null);
        var f = Recorder("f");
        Assert.Equal(0, b.LuaInvoke(0.1f, f));
        Assert.Equal(0, b.LuaInvoke(new WaitForSeconds(0.1f), f));
        Assert.Equal(0, b.LuaInvokeRepeating(new WaitForSeconds(0.1f), 0.1f, f));
        root.SetActive(true);
        Step(5);
        Assert.Equal("", Calls());
    }

    [Fact]
    public void Repeating_calls_run_until_cancelled()
    {
        var (root, b) = Screen(module: null);
        root.SetActive(true);
        var waiting = Recorder("w");
        var timed = Recorder("t");
        // With a wait object the first call comes when the wait ends and later ones follow the
        // repeat rate. The overload with a plain delay is kept by the helper component instead.
        int w = b.LuaInvokeRepeating(new WaitForSeconds(0.1f), 0.2f, waiting, null);
        int t = b.LuaInvokeRepeating(0.1f, 0.2f, timed, new object?[] { 7 });
        // Scheduling the same function again returns the existing id and leaves its timing alone:
        // the rate stays 0.2 and does not become 1. This differs from LuaInvoke, where the later
        // call replaces the waiting one.
        Assert.Equal(t, b.LuaInvokeRepeating(0.5f, 1f, timed, null));
        var helper = root.GetComponent<LuvoUpdateBehaviour>()!;
        Assert.Single(helper.luaInvokeRepeatingEvents!);
        Assert.Equal(0.2f, helper.luaInvokeRepeatingEvents![0].repeatRate);
        Step(11);
        // The waiting one at 0.1 s, 0.3 s and 0.5 s; the helper's one in the first frame later than its due time
        // (0.15 s, then 0.4 s), with its argument.
        Assert.Equal("w0,t1,w0,t1,w0", Calls());

        b.CancelLuaInvoke(w);
        b.CancelLuaInvoke(t);
        // False, because the behaviour has already passed the cancellation on to the helper.
        Assert.False(helper.CancelLuaInvoke(t));
        ClearCalls();
        Step(10);
        Assert.Equal("", Calls());
        // An id that was not handed out is ignored.
        b.CancelLuaInvoke(12345);
    }

    /// <summary>
    /// The first two calls are held in the behaviour's invokeFuncs, which disabling empties. The
    /// third belongs to the helper, which stays enabled and goes on calling.
    /// </summary>
    [Fact]
    public void Disabling_cancels_the_delayed_calls_but_not_the_helpers_repeating_calls()
    {
        var (root, b) = Screen(module: null);
        root.SetActive(true);
        b.LuaInvoke(0.2f, Recorder("once"));
        b.LuaInvokeRepeating(new WaitForSeconds(0.1f), 0.1f, Recorder("wait"));
        b.LuaInvokeRepeating(0.1f, 0.1f, Recorder("timed"));
        b.Enabled = false;
        Assert.Empty(b.invokeFuncs);
        Step(6);
        // Split into whole entries, so that names are compared exactly and not as parts of a
        // longer string.
        var calls = Calls().Split(',');
        Assert.DoesNotContain("once0", calls);
        Assert.DoesNotContain("wait0", calls);
        Assert.Contains("timed0", calls);
    }

    /// <summary>An animator idling until the trigger "close" moves it to a state that plays <paramref name="closeClip"/>.</summary>
    private static Animator CloseAnimator(SceneObject obj, string closeClip)
    {
        // Both the trigger and the clip name count: the trigger starts the closing state, and the
        // clip name decides whether the behaviour finds a close animation to wait for.
        var controller = new AnimatorController();
        controller.AddParameter("close", AnimatorControllerParameterType.Trigger);
        var layer = controller.AddLayer("Base Layer");
        // The transition names its target before that state is added below, so the link is made by
        // name.
        layer.AddState("idle", new AnimationClip("ui_open") { Length = 0.2f })
            .AddTransition("closing").AddCondition(AnimatorConditionMode.If, 0f, "close");
        layer.AddState("closing", new AnimationClip(closeClip) { Length = 0.5f });
        var animator = obj.AddComponent<Animator>();
        animator.RuntimeAnimatorController = controller;
        return animator;
    }

    /// <summary>
    /// While the transition is under way the closing state is still the next one and not the
    /// current one, so both are checked.
    /// </summary>
    private static bool Closing(Animator a) =>
        a.GetCurrentAnimatorStateInfo(0).IsName("closing") || a.GetNextAnimatorStateInfo(0).IsName("closing");

    [Fact]
    public void Closing_by_animation_waits_for_the_close_clip()
    {
        var (root, b) = Screen(module: null);
        root.SetActive(true);
        var animator = CloseAnimator(root, "ui_close");
        b.uiAnimator = animator;
        Step();
        Assert.False(Closing(animator));
        b.DestroyByAnimation();
        Step(1, 0.05f);
        Assert.True(Closing(animator));
        // The close clip lasts 0.5 s. These eight frames bring the time since the call to 0.45 s,
        // when the object must still be alive; two more bring it to 0.55 s, when it must be gone.
        Step(8, 0.05f);
        Assert.True(root.IsAlive);
        Step(2, 0.05f);
        Assert.False(root.IsAlive);
    }

    /// <summary>
    /// In the second case there is an animator, but its closing clip is called "ui_fade" and not
    /// "ui_close", so there is nothing to wait for and one frame is enough.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_without_animator_or_clip_destroys_at_once(bool withAnimator)
    {
        var (root, b) = Screen(module: null);
        root.SetActive(true);
        if (withAnimator) b.uiAnimator = CloseAnimator(root, "ui_fade");
        b.DestroyByAnimation();
        Step();
        Assert.False(root.IsAlive);
    }

    public override void Dispose()
    {
        // The maker function is static and would outlive this test, so it is cleared to keep the
        // next test from starting with a function of this test's environment.
        newObjectFunc = null;
        base.Dispose();
    }
}
