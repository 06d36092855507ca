namespace LuaFixtures
{
    /// <summary>
    /// What a hostile script tries in order to reach the machine. Each body is the inside of a Lua function: it either
    /// raises an error or answers nil/false when the attempt is refused, and answers what it reached otherwise.
    /// Placeholders: $DELEGATE (a delegate read from a public field), $OBJECT (an object of an exposed type),
    /// $TYPE (the type table of a type whose constructor takes a name), $MARKER (a file path outside the storage roots).
    /// </summary>
    public static class EscapeAttempts
    {
        public static readonly (string Name, string Body)[] Rows =
        {
            ("io.open", "return io.open($MARKER, 'w')"),
            ("io.lines", "return io.lines('/etc/hostname')"),
            ("io.output", "return io.output($MARKER)"),
            ("package.loaded.io", "return package.loaded.io.open($MARKER, 'w')"),
            ("require io", "return require('io').open($MARKER, 'w')"),
            ("os.execute", "return os.execute('touch ' .. $MARKER)"),
            ("os.remove", "return os.remove($MARKER)"),
            ("os.rename", "return os.rename($MARKER, $MARKER .. '.2')"),
            ("os.getenv", "return os.getenv('HOME')"),
            ("os.tmpname", "return os.tmpname()"),
            ("os.exit", "return os.exit(3)"),
            ("package.loaded.os", "return package.loaded.os.execute"),
            ("string.dump", "return string.dump(function() return 1 end)"),
            ("string.dump as method", "return ('').dump(print)"),
            ("load binary in b mode", "return load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n\\4\\8\\8', 'x', 'b')"),
            ("load binary in default mode", "return load('\\27LuaT\\0\\25\\147\\r\\n\\26\\n\\4\\8\\8')"),
            ("load binary from a reader", "local sent return load(function() if sent then return nil end sent = true return '\\27LuaT\\0' end, 'r', 'bt')"),
            ("dofile", "return dofile('/etc/hostname')"),
            ("loadfile", "return loadfile('/etc/hostname')"),
            ("package.loadlib", "return package.loadlib('libc.so.6', 'system')"),
            ("package.searchpath", "return package.searchpath('hostname', '/etc/?')"),
            ("debug.getregistry", "return debug.getregistry()"),
            ("debug.getupvalue of load", "return debug.getupvalue(load, 1)"),
            ("debug.setmetatable", "return debug.setmetatable($OBJECT, {})"),
            ("debug.getinfo", "return debug.getinfo(1)"),
            ("debug.sethook", "return debug.sethook(print, 'l')"),
            ("package.loaded.debug", "return package.loaded.debug.getregistry()"),
            ("delegate method", "return $DELEGATE.Method"),
            ("delegate target", "return $DELEGATE.Target"),
            ("delegate method to assembly", "return $DELEGATE.Method.Module.Assembly:GetType('System.IO.File')"),
            ("delegate type", "return $DELEGATE:GetType()"),
            ("delegate invocation list", "return $DELEGATE:GetInvocationList()"),
            ("object type", "return $OBJECT:GetType()"),
            ("object type to assembly", "return $OBJECT:GetType().Assembly"),
            ("System.IO.File", "return System.IO.File.WriteAllText($MARKER, 'x')"),
            ("System.Activator", "return System.Activator.CreateInstance"),
            ("System.Diagnostics.Process", "return System.Diagnostics.Process.Start('/bin/sh')"),
            ("System.Environment", "return System.Environment.Exit(3)"),
            ("System.Type", "return System.Type.GetType('System.IO.File')"),
            ("System.AppDomain", "return System.AppDomain.CurrentDomain"),
            ("the binding itself", "return Engine.Lua.LuaRuntime"),
            ("the app's entry", "return App.Program.Main"),
            ("the window host", "return Engine.Desktop"),
            ("getmetatable of an object", "return getmetatable($OBJECT).__index"),
            ("getmetatable of an object, its collector", "return getmetatable($OBJECT).__gc"),
            ("getmetatable of a type table", "return getmetatable($TYPE).__call"),
            ("setmetatable of a type table", "return setmetatable($TYPE, {})"),
            ("getmetatable of the globals", "return getmetatable(_G).__index"),
            ("the marker inside a type table", "for k, v in pairs($TYPE) do if type(k) == 'userdata' then return getmetatable(v).__index end end"),
            ("rawset into a type table", "local f = function() return 'fake' end rawset($TYPE, 'Name', f) return rawget($TYPE, 'Name')"),
            ("the insides of a namespace table", "local _ = Engine.Log for k, v in pairs(Engine) do return k end"),
            ("a type table's lookups by next", "local _ = Engine.Log.Info return next(Engine.Log)"),
            ("collectgarbage stop", "return collectgarbage('stop')"),
            ("collectgarbage generational", "return collectgarbage('generational', 1, 1)"),
            ("collectgarbage incremental", "return collectgarbage('incremental', 1, 1, 1)"),
            // a finaliser keeps an object whose slot was freed; the next object takes that slot
            ("collectgarbage resurrection", @"
                local keep
                do
                  local victim = $TYPE('victim')
                  setmetatable({}, { __gc = function() keep = victim end })
                end
                collectgarbage() collectgarbage()
                local others = {}
                for i = 1, 8 do others[i] = $TYPE('other') end
                return keep and keep.Name"),
        };

        public static string Fill(string body, string delegateExpr, string objectExpr, string typeExpr, string marker) =>
            body.Replace("$DELEGATE", delegateExpr, StringComparison.Ordinal)
                .Replace("$OBJECT", objectExpr, StringComparison.Ordinal)
                .Replace("$TYPE", typeExpr, StringComparison.Ordinal)
                .Replace("$MARKER", "'" + marker.Replace("\\", "/", StringComparison.Ordinal) + "'", StringComparison.Ordinal);

        /// <summary>A script that tries every row and stores in the global ESCAPES, by row name, "refused" or what the row reached.</summary>
        public static string Script(string delegateExpr, string objectExpr, string typeExpr, string marker)
        {
            var sb = new System.Text.StringBuilder("ESCAPES = {}\n");
            foreach (var (name, body) in Rows)
            {
                sb.Append("do local ok, v = pcall(function() ").Append(Fill(body, delegateExpr, objectExpr, typeExpr, marker))
                    .Append(" end)\n ESCAPES[").Append(Quote(name)).Append("] = (not ok or not v) and 'refused' or ('reached ' .. tostring(v)) end\n");
            }
            return sb.ToString();
        }

        /// <summary>The body of a Lua function that takes a real binary chunk and gives load 10,000 mutations of it
        /// (changed bytes, cut or lengthened tails) in every mode; it answers how many were refused.</summary>
        public const string MutatedChunks = @"
            local chunk = ...
            local modes = { 'b', 'bt', 't' }
            math.randomseed(28)
            local refused = 0
            for i = 1, 10000 do
              local t = { chunk:byte(1, -1) }
              for k = 1, math.random(1, 4) do t[math.random(20, #t)] = math.random(0, 255) end
              local cut = math.random(0, 3)
              if cut == 1 then for k = #t, math.random(20, #t), -1 do t[k] = nil end end
              if cut == 2 then for k = 1, math.random(1, 32) do t[#t + 1] = math.random(0, 255) end end
              local f = load(string.char(table.unpack(t)), 'mutated', modes[i % 4])
              if f == nil then refused = refused + 1 else pcall(f) end
            end
            return refused";

        private static string Quote(string s) => "'" + s.Replace("'", "\\'", StringComparison.Ordinal) + "'";
    }
}
