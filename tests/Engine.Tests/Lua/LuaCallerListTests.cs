using System.Globalization;
using Engine.Lua;
using LuaFixtures;

namespace Engine.Tests.Lua;

/// <summary>The list of compiled callers a run writes and the next run compiles ahead.</summary>
public class LuaCallerListTests
{
    private static string Token(System.Reflection.MemberInfo m) =>
        m.Module.ModuleVersionId.ToString("N") + ":" + m.MetadataToken.ToString("x", CultureInfo.InvariantCulture);

    [Fact]
    public async Task A_saved_list_names_what_scripts_called_and_compiles_whole_in_another_run()
    {
        using (var lua = new LuaRuntime())
        {
            lua.Globals.Set("sink", new Sink());
            lua.DoString("sink:Mix(2, 3); sink.Total = 4; local t = sink.Total; local h = sink.Held");
        }
        string path = Path.Combine(Path.GetTempPath(), "callers-" + Guid.NewGuid().ToString("N") + ".txt");
        try
        {
            Assert.True(LuaCallerList.Save(path));
            var lines = File.ReadAllLines(path);
            string mix = Token(typeof(Sink).GetMethod(nameof(Sink.Mix))!);
            string total = Token(typeof(Sink).GetField(nameof(Sink.Total))!);
            Assert.Contains(lines, l => l.StartsWith("C " + mix + " ", StringComparison.Ordinal));
            Assert.Contains("G " + total + " " + Token(typeof(Sink)), lines);
            Assert.Contains("S " + total + " " + Token(typeof(Sink)), lines);
            // A property by its accessor: modules find methods by token, not properties.
            string held = Token(typeof(Sink).GetProperty(nameof(Sink.Held))!.GetMethod!).Replace(":", ":p");
            Assert.Contains("G " + held + " " + Token(typeof(Sink)), lines);
            Assert.Equal(lines.Length, CompiledCallers.Compile(lines));
            Assert.Equal(lines.Length, await LuaCallerList.WarmUp(path));

            // A new environment gets the members of the warmed types read in ahead; scripts use them as ever.
            Assert.Contains(typeof(Sink), CompiledCallers.WarmedTypes);
            using var next = new LuaRuntime();
            Assert.InRange(LuaCallerList.Prepare(next), 1, CompiledCallers.WarmedTypes.Length);
            next.Globals.Set("sink", new Sink());
            next.DoString("sink:Mix(2, 3); sink.Total = 4; RESULT = sink.Total");
            Assert.Equal(4.0, next.Globals.GetNumber("RESULT"));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_member_found_through_a_derived_type_has_the_caller_compiled_from_its_list_line()
    {
        // Scripts find inherited members through the object's own type; a list line resolves them through the declaring one.
        var viaDerived = typeof(ArgumentNullException).GetProperty(nameof(Exception.HResult))!;
        var viaDeclaring = typeof(Exception).GetProperty(nameof(Exception.HResult))!;
        Assert.NotEqual<System.Reflection.MemberInfo>(viaDerived, viaDeclaring);
        var warmed = CompiledCallers.Getter(new DataMember(viaDeclaring, typeof(ArgumentNullException)));
        Assert.NotNull(warmed);
        Assert.Same(warmed, CompiledCallers.Getter(new DataMember(viaDerived, typeof(ArgumentNullException))));
    }

    [Fact]
    public async Task Lines_of_another_build_or_broken_ones_compile_nothing()
    {
        string mix = Token(typeof(Sink).GetMethod(nameof(Sink.Mix))!);
        string otherModule = Guid.NewGuid().ToString("N") + mix[mix.IndexOf(':')..];
        string[] lines =
        {
            "C " + otherModule + " 0", // a module this process does not have
            "C " + mix[..mix.IndexOf(':')] + ":7fffffff 0", // a token the module does not have
            "G " + mix + " " + Token(typeof(Sink)), // a method where an accessor is named
            "C " + mix, "X " + mix + " 0", "", "C", "C zz:zz 0", new string('C', 5000),
            "C " + Token(typeof(List<int>).GetMethod("EnsureCapacity")!) + " 0", // a member of a generic type
            // members no script is ever given: a private method, a public method of an internal type
            "C " + Token(typeof(LuaCallerListTests).GetMethod(nameof(Hidden), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!) + " 0",
            "C " + Token(typeof(InternalFixture).GetMethod(nameof(InternalFixture.Shown))!) + " 0",
        };
        Assert.Equal(0, CompiledCallers.Compile(lines));
        Assert.Equal(0, await LuaCallerList.WarmUp(Path.Combine(Path.GetTempPath(), "no-such-list-" + Guid.NewGuid().ToString("N"))));
    }

    private static int Hidden() => 1;

    internal sealed class InternalFixture
    {
        public int Shown() => 2;
    }
}
