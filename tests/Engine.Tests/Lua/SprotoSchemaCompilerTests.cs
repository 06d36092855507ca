/*
 * Compiles sproto schema text to its binary form with a compiler written in Lua, to exercise the
 * lpeg module and sproto.core together. The constructor registers a loader that serves the
 * compiler's source under the module name compiler, so each test gets it through require. Schema
 * text is handed over in a global table named input, which keeps it out of the Lua source. The
 * binary comes back as hex to compare with the constants in SprotoReference, or goes straight into
 * newproto to encode and decode with.
 */
using Engine;
using Engine.Lua;

namespace Engine.Tests.Lua;

/// <summary>
/// A small sproto schema compiler in Lua, built on our "lpeg" the way the public front end's compiler is
/// (grammar with V rules, named groups in tables, Cmt/Carg line counting, function captures), must
/// produce exactly the compiled binary of the reference schema.
/// </summary>
public sealed class SprotoSchemaCompilerTests : LuaTestBase
{
    /// <summary>
    /// A newline match bumps state.line only when its position is past the last one counted, so
    /// backtracking cannot count a line twice. packvalue stores v as (v + 1) * 2, which leaves odd
    /// words free to mean skipped tags: '\1\0' skips one. In packfield the first word counts the
    /// slots: 4 for a plain field, 5 with the array flag, 6 with a key as well. Fields and
    /// protocols are sorted by tag and types by name, since pairs has no fixed order and the output
    /// must be the same on each run. Type ids are positions in that sorted list, from 0.
    /// </summary>
    private const string Compiler = @"
local lpeg = require 'lpeg'
local P, S, R, C, Ct, Cg, Cc, V = lpeg.P, lpeg.S, lpeg.R, lpeg.C, lpeg.Ct, lpeg.Cg, lpeg.Cc, lpeg.V

local function count_lines(_, pos, state)
  if state.pos < pos then state.line = state.line + 1 state.pos = pos end
  return pos
end
local exception = lpeg.Cmt(lpeg.Carg(1), function(_, pos, state)
  error(string.format('syntax error at [%s] line (%d)', state.file or '', state.line))
  return pos
end)
local eof = P(-1)
local newline = lpeg.Cmt((P'\n' + '\r\n') * lpeg.Carg(1), count_lines)
local line_comment = '#' * (1 - newline) ^ 0 * (newline + eof)
local blank = S' \t' + newline + line_comment
local blank0 = blank ^ 0
local blanks = blank ^ 1
local alpha = R'az' + R'AZ' + '_'
local alnum = alpha + R'09'
local word = alpha * alnum ^ 0
local name = C(word)
local typename = C(word * ('.' * word) ^ 0)
local tag = R'09' ^ 1 / tonumber
local mainkey = '(' * blank0 * C((word ^ 0)) * blank0 * ')'
local decimal = '(' * blank0 * C(tag) * blank0 * ')'

local function multipat(pat) return Ct(blank0 * (pat * blanks) ^ 0 * pat ^ 0 * blank0) end
local function namedpat(name, pat) return Ct(Cg(Cc(name), 'type') * Cg(pat)) end

local typedef = P {
  'ALL',
  FIELD = namedpat('field', name * blanks * tag * blank0 * ':' * blank0 * (C'*') ^ -1 * typename * (mainkey + decimal) ^ 0),
  STRUCT = P'{' * multipat(V'FIELD' + V'TYPE') * P'}',
  TYPE = namedpat('type', P'.' * name * blank0 * V'STRUCT'),
  SUBPROTO = Ct((C'request' + C'response') * blanks * (typename + V'STRUCT')),
  PROTOCOL = namedpat('protocol', name * blanks * tag * blank0 * P'{' * multipat(V'SUBPROTO') * P'}'),
  ALL = multipat(V'TYPE' + V'PROTOCOL'),
}
local proto = blank0 * typedef * blank0

local buildin = { integer = 0, boolean = 1, string = 2, double = 3, binary = 2 }
local function packvalue(v) return string.pack('<I2', (v + 1) * 2) end
local function packbytes(s) return string.pack('<s4', s) end

local function packfield(f)
  local t = {}
  t[1] = f.key and '\6\0' or f.array and '\5\0' or '\4\0'
  t[#t + 1] = '\0\0'
  if f.buildin then
    t[#t + 1] = packvalue(f.buildin)
    t[#t + 1] = f.extra and packvalue(f.extra) or '\1\0'
  else
    t[#t + 1] = '\1\0'
    t[#t + 1] = packvalue(f.type)
  end
  t[#t + 1] = packvalue(f.tag)
  if f.array then t[#t + 1] = packvalue(1) end
  if f.key then t[#t + 1] = packvalue(f.key) end
  t[#t + 1] = packbytes(f.name)
  return packbytes(table.concat(t))
end

local M = {}
function M.compile(text, file)
  local state = { file = file, pos = 0, line = 1 }
  local all = lpeg.match(proto * -1 + exception, text, 1, state)
  local types, protos = {}, {}
  local function addtype(fullname, body)
    local fields = {}
    for _, item in ipairs(body) do
      if item.type == 'field' then
        local f = { name = item[1], tag = item[2] }
        local i = 3
        if item[3] == '*' then f.array = true i = 4 end
        f.typename = item[i]
        if item[i + 1] ~= nil then
          if f.typename == 'integer' then f.decimal = tonumber(item[i + 1]) else f.mainkey = item[i + 1] end
        end
        fields[#fields + 1] = f
      else
        addtype(fullname .. '.' .. item[1], item[2])
      end
    end
    table.sort(fields, function(a, b) return a.tag < b.tag end)
    types[fullname] = fields
  end
  for _, item in ipairs(all) do
    if item.type == 'type' then addtype(item[1], item[2])
    else
      local p = { tag = item[2] }
      for _, sub in ipairs(item[3]) do
        local which, def = sub[1], sub[2]
        if type(def) == 'table' then
          local tn = item[1] .. '.' .. which
          addtype(tn, def)
          p[which] = tn
        else
          p[which] = def
        end
      end
      protos[item[1]] = p
    end
  end
  local names = {}
  for n in pairs(types) do names[#names + 1] = n end
  table.sort(names)
  local id = {}
  for i, n in ipairs(names) do id[n] = i - 1 end
  local tt = {}
  for _, n in ipairs(names) do
    local packed = {}
    for _, f in ipairs(types[n]) do
      local pf = { name = f.name, tag = f.tag, array = f.array }
      if buildin[f.typename] then
        pf.buildin = buildin[f.typename]
        if f.typename == 'binary' then pf.extra = 1 elseif f.decimal then pf.extra = f.decimal end
      else
        pf.type = assert(id[f.typename], 'unknown type ' .. f.typename)
        if f.mainkey then
          for _, sub in ipairs(types[f.typename]) do if sub.name == f.mainkey then pf.key = sub.tag end end
          assert(pf.key, 'no key ' .. f.mainkey)
        end
      end
      packed[#packed + 1] = packfield(pf)
    end
    if #packed == 0 then tt[#tt + 1] = packbytes('\1\0\0\0' .. packbytes(n))
    else tt[#tt + 1] = packbytes('\2\0\0\0\0\0' .. packbytes(n) .. packbytes(table.concat(packed))) end
  end
  local plist = {}
  for n, p in pairs(protos) do p.name = n plist[#plist + 1] = p end
  table.sort(plist, function(a, b) return a.tag < b.tag end)
  local tp = {}
  for _, p in ipairs(plist) do
    local t = { '\4\0', '\0\0', packvalue(p.tag) }
    t[#t + 1] = p.request and packvalue(id[p.request]) or '\1\0'
    if p.response then t[#t + 1] = packvalue(id[p.response]) else t[1] = '\3\0' end
    t[#t + 1] = packbytes(p.name)
    tp[#tp + 1] = packbytes(table.concat(t))
  end
  if #tp == 0 then return '\1\0\0\0' .. packbytes(table.concat(tt)) end
  return '\2\0\0\0\0\0' .. packbytes(table.concat(tt)) .. packbytes(table.concat(tp))
end
return M";

    /// <summary>
    /// Source text of SprotoReference.SchemaHex, so the two change together. It covers the branches
    /// of the compiler: each built-in type except a plain one for every array, a decimal integer,
    /// where (2) is stored as extra (2 + 1) * 2 = 6, a gap at tag 4 in Room, and a comment line.
    /// The inline request and response become the types spawn.request and spawn.response, named
    /// after their protocol.
    /// </summary>
    private const string Schema = @"
.Fish {
    id 0 : integer
    name 1 : string
    alive 2 : boolean
    speed 3 : double
    path 4 : *integer
}
.Room {
    roomid 0 : integer
    fish 1 : *Fish
    tags 2 : *string
    flags 3 : *boolean
    score 5 : integer(2)
    blob 6 : binary
    big 7 : integer
}
# a protocol with inline request and response
spawn 1 {
    request {
        roomid 0 : integer
        fishid 1 : integer
    }
    response {
        ok 0 : boolean
    }
}
";

    public SprotoSchemaCompilerTests()
        : base(true)
    {
        // Answers for the one name and returns null for others, so lpeg and sproto.core have to
        // come from the runtime itself. The source is not run until a test requires it.
        _lua.SetLoader((ref string name) => name == "compiler" ? System.Text.Encoding.UTF8.GetBytes(Compiler) : null);
    }

    /// <summary>
    /// Covers what the reference schema lacks: arrays keyed by a field, and a type that refers to
    /// itself. Ids are given to all names before any field is packed, which is what lets Node refer
    /// to Node and Bag refer to Item. For a keyed array the compiler looks up the key field's tag,
    /// so (id) is packed as tag 0 and (w) as tag 2.
    /// </summary>
    [Fact]
    public void Compiled_schema_of_the_hostile_cases_is_their_binary()
    {
        var t = _lua.NewTable();
        t.Set("text", SprotoReference.HostileSchema);
        _lua.Globals.Set("input", t);
        var r = _lua.DoString(@"
            local bin = require('compiler').compile(input.text, 'hostile.sproto')
            return { bin = (bin:gsub('.', function(c) return string.format('%02x', c:byte()) end)) }")!;
        Assert.Equal(SprotoReference.HostileSchemaHex, r.GetString("bin"));
    }

    [Fact]
    public void Compiled_schema_equals_the_reference_binary_and_encodes_the_vectors()
    {
        // The text goes in as a table value rather than being pasted into the chunk, so its
        // quotes, line breaks and brackets need no escaping.
        var t = _lua.NewTable();
        t.Set("text", Schema);
        _lua.Globals.Set("input", t);
        var r = _lua.DoString(@"
            local compiler = require 'compiler'
            local core = require 'sproto.core'
            local bin = compiler.compile(input.text, 'test.sproto')
            local sp = core.newproto(bin)
            local enc = core.encode(core.querytype(sp, 'Fish'), { id = 7, name = 'golden', alive = true })
            local hex = function(s) return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end)) end
            return { bin = hex(bin), enc = hex(enc) }")!;
        Assert.Equal(SprotoReference.SchemaHex, r.GetString("bin"));
        // The same bytes as the first Fish row of the core tests, now from a schema compiled in
        // this run, which shows that newproto accepts the compiler's output directly and not just
        // through the stored hex.
        Assert.Equal("030010000000040006000000676f6c64656e", r.GetString("enc"));
    }

    [Fact]
    public void Keyed_arrays_decode_to_maps_by_their_key_field()
    {
        // The (id) after *Item names the key field. With it the array is a Lua map from id to item
        // on both sides.
        var t = _lua.NewTable();
        t.Set("text", ".Item {\n id 0 : integer\n name 1 : string\n}\n.Bag {\n items 0 : *Item(id)\n}\n");
        _lua.Globals.Set("input", t);
        // Keys 3 and 5 leave a gap from 1 on purpose. An encoder that counted up from 1 would find
        // no items, and a decoder that built a plain list would put them at 1 and 2, so
        // back.items[3] would be nil and reading its name would raise.
        var r = _lua.DoString(@"
            local core = require 'sproto.core'
            local sp = core.newproto(require('compiler').compile(input.text, 'bag.sproto'))
            local st = core.querytype(sp, 'Bag')
            local back = core.decode(st, core.encode(st, { items = { [3] = { id = 3, name = 'c' }, [5] = { id = 5, name = 'e' } } }))
            return { c = back.items[3].name, e = back.items[5].name, n = #back.items }")!;
        Assert.Equal("c", r.GetString("c"));
        Assert.Equal("e", r.GetString("e"));
    }

    [Fact]
    public void Syntax_error_names_the_line()
    {
        // The field b has no tag, so the match stops after two newlines have been counted, and the
        // counter, which starts at 1, stands at 3.
        var t = _lua.NewTable();
        t.Set("text", ".A {\n  a 0 : integer\n  b : string\n}");
        _lua.Globals.Set("input", t);
        // The grammar falls back to the exception pattern at the start of the text, yet the
        // message has the right line, because the state table keeps its count when lpeg
        // backtracks. The error is raised inside a match-time function and must pass through
        // lpeg.match and DoString to arrive as a LuaScriptException.
        var ex = Assert.Throws<LuaScriptException>(() => _lua.DoString("require('compiler').compile(input.text, 'bad.sproto')"));
        Assert.Contains("syntax error at [bad.sproto] line (3)", ex.Message);
    }
}
