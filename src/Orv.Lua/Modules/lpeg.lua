-- "lpeg": parsing expression grammars with the usual pattern API. Each pattern compiles to a
-- matcher function m(s, i, st) that returns the position after its match or nil; captures are
-- kept as a tree of nodes in st and turned into values only when the whole match succeeded
-- (match-time captures excepted), as the library does.
local type, setmetatable, getmetatable, error, select, tostring, tonumber, rawget, pairs, ipairs =
  type, setmetatable, getmetatable, error, select, tostring, tonumber, rawget, pairs, ipairs
local byte, sub, char, find, format, rep = string.byte, string.sub, string.char, string.find, string.format, string.rep
local concat, unpack, pack = table.concat, table.unpack, table.pack
local floor = math.floor

local lpeg = { version = "1.1.0" }
local mt = { __name = "pattern" }
mt.__index = mt

local function ispattern(v) return getmetatable(v) == mt end
local function new(t) return setmetatable(t, mt) end

local P

-- Pattern constructors ----------------------------------------------------------------------

local function literal(str)
  return new({ k = "lit", s = str })
end

function P(v)
  if ispattern(v) then return v end
  local tv = type(v)
  if tv == "string" then return literal(v) end
  if tv == "number" then
    if v ~= floor(v) then error("bad argument #1 to 'P' (integer expected)", 3) end
    if v >= 0 then return new({ k = "any", n = v }) end
    return new({ k = "not", p = new({ k = "any", n = -v }) })
  end
  if tv == "boolean" then return new({ k = v and "true" or "false" }) end
  if tv == "table" then return new({ k = "grammar", rules = v }) end
  if tv == "function" then return new({ k = "mt", p = new({ k = "true" }), f = v, pos = true }) end
  error("bad argument #1 to 'P' (pattern expected, got " .. tv .. ")", 3)
end
lpeg.P = function(v) return P(v) end

function lpeg.S(set)
  local t = {}
  for i = 1, #set do t[byte(set, i)] = true end
  return new({ k = "set", t = t })
end

function lpeg.R(...)
  local t = {}
  for i = 1, select("#", ...) do
    local r = select(i, ...)
    if type(r) ~= "string" or #r ~= 2 then error("bad argument #" .. i .. " to 'R' (range must have two characters)", 2) end
    for c = byte(r, 1), byte(r, 2) do t[c] = true end
  end
  return new({ k = "set", t = t })
end

function lpeg.V(name)
  if name == nil then error("bad argument #1 to 'V' (non-nil value expected)", 2) end
  return new({ k = "var", name = name })
end

function lpeg.B(p)
  return new({ k = "behind", p = P(p) })
end

-- Operators.
mt.__add = function(a, b) return new({ k = "choice", a = P(a), b = P(b) }) end
mt.__mul = function(a, b) return new({ k = "seq", a = P(a), b = P(b) }) end
mt.__sub = function(a, b) return new({ k = "seq", a = new({ k = "not", p = P(b) }), b = P(a) }) end
mt.__unm = function(a) return new({ k = "not", p = P(a) }) end
mt.__len = function(a) return new({ k = "and", p = P(a) }) end
mt.__pow = function(a, n)
  n = tonumber(n)
  if not n or n ~= floor(n) then error("bad argument #2 to '^' (integer expected)", 2) end
  return new({ k = "rep", p = P(a), n = n })
end
mt.__div = function(a, x)
  local tx = type(x)
  if tx == "string" then return new({ k = "cap", cap = "string", p = P(a), v = x }) end
  if tx == "number" then return new({ k = "cap", cap = "num", p = P(a), v = x }) end
  if tx == "table" then return new({ k = "cap", cap = "query", p = P(a), v = x }) end
  if tx == "function" then return new({ k = "cap", cap = "func", p = P(a), v = x }) end
  error("bad argument #2 to '/' (invalid replacement value)", 2)
end
mt.__mod = function(a, f) return new({ k = "cap", cap = "acc", p = P(a), v = f }) end

-- Captures.
function lpeg.C(p) return new({ k = "cap", cap = "simple", p = P(p) }) end
function lpeg.Cp() return new({ k = "cap", cap = "pos", p = new({ k = "true" }) }) end
function lpeg.Cc(...) return new({ k = "cap", cap = "const", p = new({ k = "true" }), v = pack(...) }) end
function lpeg.Carg(n)
  if type(n) ~= "number" then error("bad argument #1 to 'Carg' (number expected)", 2) end
  return new({ k = "cap", cap = "arg", p = new({ k = "true" }), v = n })
end
function lpeg.Cb(name) return new({ k = "cap", cap = "back", p = new({ k = "true" }), v = name }) end
function lpeg.Cg(p, name) return new({ k = "cap", cap = "group", p = P(p), v = name }) end
function lpeg.Ct(p) return new({ k = "cap", cap = "table", p = P(p) }) end
function lpeg.Cs(p) return new({ k = "cap", cap = "subst", p = P(p) }) end
function lpeg.Cf(p, f) return new({ k = "cap", cap = "fold", p = P(p), v = f }) end
function lpeg.Cmt(p, f) return new({ k = "mt", p = P(p), f = f }) end

function lpeg.type(v) if ispattern(v) then return "pattern" end return nil end
function lpeg.setmaxstack() end

function lpeg.locale(t)
  t = t or {}
  local classes = {
    alnum = "%w", alpha = "%a", cntrl = "%c", digit = "%d", graph = "%g", lower = "%l",
    print = "[%g ]", punct = "%p", space = "%s", upper = "%u", xdigit = "%x",
  }
  for name, class in pairs(classes) do
    local set = {}
    for c = 0, 255 do if find(char(c), "^" .. class) then set[c] = true end end
    t[name] = new({ k = "set", t = set })
  end
  return t
end

-- Fixed length (for B) --------------------------------------------------------------------

local function fixedlen(p)
  local k = p.k
  if k == "lit" then return #p.s end
  if k == "any" then return p.n end
  if k == "set" then return 1 end
  if k == "true" or k == "false" or k == "not" or k == "and" or k == "behind" then return 0 end
  if k == "seq" then
    local a, b = fixedlen(p.a), fixedlen(p.b)
    return a and b and a + b
  end
  if k == "choice" then
    local a, b = fixedlen(p.a), fixedlen(p.b)
    if a and a == b then return a end
    return nil
  end
  if k == "cap" then return fixedlen(p.p) end
  return nil
end

-- Compiling to matchers ---------------------------------------------------------------------

local compile

-- A capture node: kind, the match's span [from, to), its value, and the nodes its pattern made.
local function capture(st, base, node)
  local n = st.n
  local kids = {}
  for i = base + 1, n do kids[#kids + 1] = st[i]; st[i] = nil end
  node.kids = kids
  st.n = base + 1
  st[base + 1] = node
end

local evaluate, nested

local function compileNode(p, rules)
  local k = p.k
  if k == "lit" then
    local str, n = p.s, #p.s
    if n == 0 then return function(s, i) return i end end
    if n == 1 then
      local b = byte(str)
      return function(s, i) if byte(s, i) == b then return i + 1 end end
    end
    return function(s, i) if sub(s, i, i + n - 1) == str then return i + n end end
  elseif k == "any" then
    local n = p.n
    return function(s, i) if i + n - 1 <= #s then return i + n end end
  elseif k == "set" then
    local t = p.t
    return function(s, i)
      local c = byte(s, i)
      if c and t[c] then return i + 1 end
    end
  elseif k == "true" then
    return function(s, i) return i end
  elseif k == "false" then
    return function() return nil end
  elseif k == "seq" then
    local a, b = compile(p.a, rules), compile(p.b, rules)
    return function(s, i, st)
      local n = st.n
      local j = a(s, i, st)
      if j then
        j = b(s, j, st)
        if j then return j end
      end
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
    end
  elseif k == "choice" then
    local a, b = compile(p.a, rules), compile(p.b, rules)
    return function(s, i, st)
      local n = st.n
      local j = a(s, i, st)
      if j then return j end
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
      return b(s, i, st)
    end
  elseif k == "not" then
    local m = compile(p.p, rules)
    return function(s, i, st)
      local n = st.n
      local j = m(s, i, st)
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
      if not j then return i end
    end
  elseif k == "and" then
    local m = compile(p.p, rules)
    return function(s, i, st)
      local n = st.n
      local j = m(s, i, st)
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
      if j then return i end
    end
  elseif k == "behind" then
    local len = fixedlen(p.p)
    if not len then error("pattern may not have fixed length", 0) end
    local m = compile(p.p, rules)
    return function(s, i, st)
      if i - len < 1 then return nil end
      local n = st.n
      local j = m(s, i - len, st)
      if j == i then return i end
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
    end
  elseif k == "rep" then
    local m, count = compile(p.p, rules), p.n
    if count >= 0 then
      return function(s, i, st)
        local n, done = st.n, 0
        while true do
          local j = m(s, i, st)
          if not j then break end
          done = done + 1
          if j == i then break end -- an empty match would loop forever
          i = j
        end
        if done >= count then return i end
        for x = n + 1, st.n do st[x] = nil end
        st.n = n
      end
    end
    local most = -count
    return function(s, i, st)
      for _ = 1, most do
        local j = m(s, i, st)
        if not j then break end
        i = j
      end
      return i
    end
  elseif k == "var" then
    local name = p.name
    if not rules then error("rule '" .. tostring(name) .. "' used outside a grammar", 0) end
    if rules.defs[name] == nil then error("rule '" .. tostring(name) .. "' undefined in given grammar", 0) end
    return function(s, i, st) return rules.compiled[name](s, i, st) end
  elseif k == "grammar" then
    local g = { defs = {}, compiled = {} }
    local initial = p.rules[1]
    for name, rule in pairs(p.rules) do
      if name ~= 1 then g.defs[name] = P(rule) end
    end
    if type(initial) ~= "string" and initial ~= nil and not g.defs[initial] then
      -- [1] holds the initial rule itself
      g.defs[1] = P(initial)
      initial = 1
    end
    if initial == nil then error("grammar has no initial rule", 0) end
    if g.defs[initial] == nil then error("rule '" .. tostring(initial) .. "' undefined in given grammar", 0) end
    for name, rule in pairs(g.defs) do g.compiled[name] = compile(rule, g) end
    return g.compiled[initial]
  elseif k == "cap" then
    local m, kind, v = compile(p.p, rules), p.cap, p.v
    return function(s, i, st)
      local n = st.n
      local j = m(s, i, st)
      if not j then return nil end
      capture(st, n, { kind = kind, from = i, to = j, v = v })
      return j
    end
  elseif k == "mt" then
    local m, f, posonly = compile(p.p, rules), p.f, p.pos
    return function(s, i, st)
      local n = st.n
      local j = m(s, i, st)
      if not j then return nil end
      local args
      if posonly then
        args = pack(f(s, j))
      else
        local kids = {}
        for x = n + 1, st.n do kids[#kids + 1] = st[x]; st[x] = nil end
        st.n = n
        -- Back captures see the named groups matched before this point.
        local env
        for x = 1, n do
          local c = st[x]
          if c.kind == "group" and c.v ~= nil then env = { name = c.v, node = c, up = env } end
        end
        local vals = nested({ kids = kids, from = i, to = j }, s, st.args, env)
        args = pack(f(s, j, unpack(vals, 1, vals.n)))
      end
      for x = n + 1, st.n do st[x] = nil end
      st.n = n
      local r = args[1]
      if not r then return nil end
      if r == true then r = j
      elseif type(r) ~= "number" or r < j or r > #s + 1 then error("invalid position returned by match-time capture", 0) end
      if args.n > 1 then
        st.n = n + 1
        st[n + 1] = { kind = "const", from = j, to = j, v = pack(select(2, unpack(args, 1, args.n))), kids = {} }
      end
      return r
    end
  end
  error("unknown pattern kind " .. tostring(k), 0)
end

function compile(p, rules)
  local m = rawget(p, "m")
  if m and (rules == nil or p.k ~= "var") then return m end
  m = compileNode(p, rules)
  if rules == nil then p.m = m end
  return m
end

-- Capture values ------------------------------------------------------------------------

local function append(out, ...)
  for i = 1, select("#", ...) do out.n = out.n + 1; out[out.n] = (select(i, ...)) end
end

-- The values of a capture's nested captures, or its whole match when there are none.
function nested(node, s, args, env)
  local vals = evaluate(node.kids, s, args, env)
  if vals.n == 0 then vals.n, vals[1] = 1, sub(s, node.from, node.to - 1) end
  return vals
end

local function values(node, s, args, env)
  local out = { n = 0 }
  local kind = node.kind
  if kind == "simple" then
    append(out, sub(s, node.from, node.to - 1))
    local inner = evaluate(node.kids, s, args, env)
    append(out, unpack(inner, 1, inner.n))
  elseif kind == "pos" then
    append(out, node.from)
  elseif kind == "const" then
    append(out, unpack(node.v, 1, node.v.n))
  elseif kind == "arg" then
    if node.v < 1 or node.v > args.n then error("reference to absent extra argument #" .. node.v, 0) end
    append(out, args[node.v])
  elseif kind == "back" then
    local e = env
    while e and e.name ~= node.v do e = e.up end
    if not e then error("back reference '" .. tostring(node.v) .. "' not found", 0) end
    local vals = nested(e.node, s, args, e.up)
    append(out, unpack(vals, 1, vals.n))
  elseif kind == "group" then
    if node.v == nil then
      local vals = nested(node, s, args, env)
      append(out, unpack(vals, 1, vals.n))
    end
  elseif kind == "table" then
    local t, list, e = {}, node.kids, env
    local pos = 0
    for _, kid in ipairs(list) do
      if kid.kind == "group" and kid.v ~= nil then
        t[kid.v] = nested(kid, s, args, e)[1]
        e = { name = kid.v, node = kid, up = e }
      else
        local vals = values(kid, s, args, e)
        for x = 1, vals.n do pos = pos + 1; t[pos] = vals[x] end
      end
    end
    append(out, t)
  elseif kind == "subst" then
    local parts, cur = {}, node.from
    for _, kid in ipairs(node.kids) do
      parts[#parts + 1] = sub(s, cur, kid.from - 1)
      local vals = values(kid, s, args, env)
      if vals.n > 0 then
        local v = vals[1]
        if type(v) ~= "string" and type(v) ~= "number" then error("invalid replacement value (a " .. type(v) .. ")", 0) end
        parts[#parts + 1] = tostring(v)
        cur = kid.to
      else
        cur = kid.from
      end
    end
    parts[#parts + 1] = sub(s, cur, node.to - 1)
    append(out, concat(parts))
  elseif kind == "string" then
    local vals = nested(node, s, args, env)
    local whole = sub(s, node.from, node.to - 1)
    local str = node.v:gsub("%%(.)", function(d)
      if d == "%" then return "%" end
      local n = tonumber(d)
      if not n then error("invalid use of '%' in replacement string", 0) end
      if n == 0 then return whole end
      local v = vals[n]
      if v == nil then error("invalid capture index (" .. n .. ")", 0) end
      if type(v) ~= "string" and type(v) ~= "number" then error("invalid capture value (a " .. type(v) .. ")", 0) end
      return tostring(v)
    end)
    append(out, str)
  elseif kind == "num" then
    local vals = nested(node, s, args, env)
    if node.v ~= 0 then
      if node.v > vals.n then error("no capture '" .. node.v .. "'", 0) end
      append(out, vals[node.v])
    end
  elseif kind == "query" then
    local v = node.v[nested(node, s, args, env)[1]]
    if v ~= nil then append(out, v) end
  elseif kind == "func" then
    local vals = nested(node, s, args, env)
    append(out, node.v(unpack(vals, 1, vals.n)))
  elseif kind == "fold" then
    local kids = node.kids
    if #kids == 0 then error("no initial value for fold capture", 0) end
    local first = values(kids[1], s, args, env)
    if first.n == 0 then error("no initial value for fold capture", 0) end
    local acc = first[1]
    for x = 2, #kids do
      local vals = values(kids[x], s, args, env)
      acc = node.v(acc, unpack(vals, 1, vals.n))
    end
    append(out, acc)
  end
  return out
end

-- The values of a list of sibling nodes; named groups become visible to later siblings.
function evaluate(list, s, args, env)
  local out = { n = 0 }
  for _, kid in ipairs(list) do
    if kid.kind == "group" and kid.v ~= nil then
      env = { name = kid.v, node = kid, up = env }
    elseif kid.kind == "acc" then
      if out.n == 0 then error("no previous value for accumulator capture", 0) end
      local vals = evaluate(kid.kids, s, args, env)
      out[out.n] = kid.v(out[out.n], unpack(vals, 1, vals.n))
    else
      local vals = values(kid, s, args, env)
      for x = 1, vals.n do out.n = out.n + 1; out[out.n] = vals[x] end
    end
  end
  return out
end

-- Matching ----------------------------------------------------------------------------------

function lpeg.match(p, s, init, ...)
  p = P(p)
  if type(s) ~= "string" then
    if type(s) == "number" then s = tostring(s)
    else error("bad argument #2 to 'match' (string expected, got " .. type(s) .. ")", 2) end
  end
  local len = #s
  init = init or 1
  if init < 0 then init = len + init + 1 end
  if init < 1 then init = 1 end
  if init > len + 1 then init = len + 1 end
  local m = compile(p)
  local st = { n = 0, args = pack(...) }
  local j = m(s, init, st)
  if not j then return nil end
  local list = {}
  for x = 1, st.n do list[x] = st[x] end
  local vals = evaluate(list, s, st.args, nil)
  if vals.n == 0 then return j end
  return unpack(vals, 1, vals.n)
end
mt.match = lpeg.match

return lpeg
