/*
 * Holds the Lua source that prepares an environment before random batches run in it. Code builds
 * the value pool and the counting call wrapper, and must run after the globals NV, SCHEMA and
 * PATHS are set, as Program.Open does in the same chunk. FindTypes runs next, because it fills the
 * tables T and O that the end of Code creates. Batches are separate chunks, so they see a local
 * from here only through a global such as V.
 */
namespace ScriptFuzz;

/// <summary>The Lua side of the fuzzer: the pool of values the calls take, and the helpers they run through.</summary>
internal static class Prelude
{
    /// <summary>Number of values in <c>V</c>; index <see cref="ValueCount"/> + 1 reads nil.</summary>
    public const int ValueCount = 50;

    /// <summary>
    /// NV is ValueCount + 1, so the assert wants exactly 50 entries in V; a value added to the pool
    /// needs the constant raised with it, or no environment opens. An entry must not be nil, which
    /// is why NATIVE answers false when a path is missing or its call fails. pc drops results and
    /// error messages and keeps only the counts in F. In mutating, reading a missing key clears the
    /// table and adds 20 other keys, possibly while the reader is still walking it.
    /// </summary>
    public const string Code = """
LP = require 'lpeg'
local lpeg = LP
local function HEX(s) return (s:gsub('..', function(h) return string.char(tonumber(h, 16)) end)) end
JS = require 'rapidjson'
local json = JS
SC = require 'sproto.core'
local core = SC
F = { calls = 0, errors = 0 }
function pc(f, ...)
  F.calls = F.calls + 1
  local ok = pcall(f, ...)
  if not ok then F.errors = F.errors + 1 end
end
local big = {}
for i = 1, 2000 do big[i] = i end
BIG = big
local function boom() error('boom') end
local mutating = {}
for i = 1, 20 do mutating['k' .. i] = i end
setmetatable(mutating, { __index = function(t, k)
  for key in pairs(t) do rawset(t, key, nil) end
  for i = 1, 20 do rawset(t, 'n' .. i, i) end
  return 1
end })
local hostile = setmetatable({ 1, 2, 3, name = 'x' }, {
  __index = boom, __newindex = boom, __len = boom, __tostring = boom, __eq = boom,
  __call = boom, __concat = boom, __lt = boom, __le = boom, __pairs = boom, __close = boom,
  __add = boom, __unm = boom, __name = 'hostile' })
local float_keys = { [0.5] = 1, [-0.0] = 2, [2^53] = 3 }
local self_ref = { a = 1 }
self_ref.self = self_ref
local deep = {}
do local t = deep for _ = 1, 300 do t[1] = {} t = t[1] end end
local gc_allocates = setmetatable({}, { __gc = function()
  local t = {}
  for i = 1, 200 do t[i] = { i } end
  error('gc ' .. #t)
end })
SP = core.newproto(HEX(SCHEMA))
-- a native object made by its type, or false when scripts cannot make it
local function NATIVE(path, ...)
  local args = table.pack(...)
  local ok, v = pcall(function()
    local t = _G
    for part in string.gmatch(path, '[^.]+') do t = t[part] end
    return t(table.unpack(args, 1, args.n))
  end)
  return ok and v or false
end
V = {
  true, false, 0, 1, -1, 7, math.maxinteger, math.mininteger, 0/0, 1/0, -1/0, 0.5, -2^53, 2^63, 1e308,
  '', 'a', 'Fish', '12', '1e308', string.rep('x', 100000), '\0\255\128\n', '%s%d%1',
  {}, { 1, 2, 3 }, { a = 1, [1.5] = 2, [true] = 3 }, hostile, mutating, float_keys, self_ref, deep,
  setmetatable({}, { __len = function() return math.maxinteger end }),
  setmetatable({}, { __len = function() return -1 end }),
  setmetatable({}, { __index = function(t, k) return t end }),
  gc_allocates,
  boom, function() error({}) end, function() coroutine.yield(1) end, function(...) return ... end,
  function() return table.unpack(BIG, 1, 1000) end,
  coroutine.create(function() end), coroutine.create(function() coroutine.yield() end),
  json.null, lpeg.P('a'), SP, print, string.gsub, setmetatable({}, { __mode = 'k' }),
  NATIVE('System.Numerics.Vector3', 1, 2, 3), NATIVE('Engine.SceneObject', 'fuzz'),
}
assert(#V == NV - 1, 'value pool has ' .. #V)
T, O = {}, {}
""";

    /// <summary>Finds each type by its Lua path; answers the indices that scripts can reach.</summary>
    public const string FindTypes = """
local found = {}
for i, path in ipairs(PATHS) do
  local ok, v = pcall(function()
    local t = _G
    for part in string.gmatch(path, '[^.]+') do t = t[part] end
    return t
  end)
  if ok and v ~= nil then T[i - 1] = v O[i - 1] = {} found[#found + 1] = i - 1 end
end
return found
""";
}
