-- "re": patterns written as text (the PEG syntax of the usual "re" module) made into lpeg patterns.
local lpeg = require "lpeg"
local P, S, R, V, C, Cc, Cg, Cb, Ct, Cs, Cp = lpeg.P, lpeg.S, lpeg.R, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cg, lpeg.Cb, lpeg.Ct, lpeg.Cs, lpeg.Cp
local type, error, tostring, tonumber, setmetatable, pairs = type, error, tostring, tonumber, setmetatable, pairs
local find, sub, byte, upper = string.find, string.sub, string.byte, string.upper

local any = P(1)

-- Predefined classes: %nl, the locale classes, and each class's complement in upper case.
local predef = { nl = P"\n" }
local function updatelocale()
  lpeg.locale(predef)
  predef.a, predef.c, predef.d, predef.g, predef.l = predef.alpha, predef.cntrl, predef.digit, predef.graph, predef.lower
  predef.p, predef.s, predef.u, predef.w, predef.x = predef.punct, predef.space, predef.upper, predef.alnum, predef.xdigit
  for name, p in pairs(predef) do
    if name ~= "nl" and #name == 1 then predef[upper(name)] = any - p end
  end
  for _, name in pairs({ "alnum", "alpha", "cntrl", "digit", "graph", "lower", "print", "punct", "space", "upper", "xdigit" }) do
    predef[upper(name)] = any - predef[name]
  end
end
updatelocale()

-- A recursive-descent reader of the syntax; each rule returns a pattern and the next position.
local Parser = {}
Parser.__index = Parser

local function fail(self, msg, i)
  local line = select(2, self.src:sub(1, i):gsub("\n", "")) + 1
  error("pattern error near '" .. sub(self.src, i, i + 10) .. "' (line " .. line .. "): " .. msg, 0)
end

function Parser:skip(i)
  local src = self.src
  while true do
    local _, e = find(src, "^%s+", i)
    if e then i = e + 1 end
    local _, c = find(src, "^%-%-[^\n]*", i)
    if c then i = c + 1 elseif not e then return i end
  end
end

function Parser:name(i)
  local s, e = find(self.src, "^[%a_][%w_]*", i)
  if s then return sub(self.src, s, e), e + 1 end
end

function Parser:def(name, i)
  local v = self.defs and self.defs[name]
  if v == nil then v = predef[name] end
  if v == nil then fail(self, "undefined name: " .. name, i) end
  return v
end

function Parser:grammarOrExp(i)
  i = self:skip(i)
  local name, j = self:name(i)
  if name then
    local k = self:skip(j)
    if sub(self.src, k, k + 1) == "<-" then return self:grammar(i) end
  end
  return self:alternative(i)
end

function Parser:grammar(i)
  local rules, first = {}, nil
  while true do
    i = self:skip(i)
    local name, j = self:name(i)
    if not name then break end
    local k = self:skip(j)
    if sub(self.src, k, k + 1) ~= "<-" then break end
    local p
    p, i = self:alternative(k + 2)
    if rules[name] then fail(self, "rule '" .. name .. "' defined twice", k) end
    rules[name] = p
    first = first or name
  end
  rules[1] = first
  return P(rules), i
end

function Parser:alternative(i)
  local p
  p, i = self:seq(i)
  while true do
    i = self:skip(i)
    if sub(self.src, i, i) ~= "/" then return p, i end
    local q
    q, i = self:seq(i + 1)
    p = p + q
  end
end

-- Where a sequence ends: the end of text, "/", ")", ":}", "~}", "|}", "}", or the next rule.
function Parser:atSeqEnd(i)
  local src = self.src
  if i > #src then return true end
  local c = sub(src, i, i)
  if c == "/" or c == ")" or c == "}" then return true end
  local two = sub(src, i, i + 1)
  if two == ":}" or two == "~}" or two == "|}" then return true end
  local name, j = self:name(i)
  if name and sub(src, self:skip(j), self:skip(j) + 1) == "<-" then return true end
  return false
end

function Parser:seq(i)
  local p = P(true)
  while true do
    i = self:skip(i)
    if self:atSeqEnd(i) then return p, i end
    local q
    q, i = self:prefix(i)
    p = p * q
  end
end

function Parser:prefix(i)
  local c = sub(self.src, i, i)
  if c == "&" then
    local p, j = self:prefix(self:skip(i + 1))
    return #p, j
  elseif c == "!" then
    local p, j = self:prefix(self:skip(i + 1))
    return -p, j
  end
  return self:suffix(i)
end

function Parser:suffix(i)
  local p
  p, i = self:primary(i)
  local src = self.src
  while true do
    local k = self:skip(i)
    local c = sub(src, k, k)
    if c == "+" then p, i = p ^ 1, k + 1
    elseif c == "*" then p, i = p ^ 0, k + 1
    elseif c == "?" then p, i = p ^ -1, k + 1
    elseif c == "^" then
      local s, e, sign, num = find(src, "^([+-]?)(%d+)", k + 1)
      if not s then fail(self, "number expected after '^'", k) end
      num = tonumber(num)
      if sign == "-" then p = p ^ -num
      elseif sign == "+" then p = p ^ num
      else
        local q = P(true)
        for _ = 1, num do q = q * p end
        p = q
      end
      i = e + 1
    elseif sub(src, k, k + 1) == "->" then
      local j = self:skip(k + 2)
      local s, e = find(src, "^'[^']*'", j)
      if not s then s, e = find(src, '^"[^"]*"', j) end
      if s then
        p, i = p / sub(src, s + 1, e - 1), e + 1
      elseif sub(src, j, j + 1) == "{}" then
        p, i = lpeg.Ct(p), j + 2
      else
        local num, ne = find(src, "^%d+", j)
        if num then
          p, i = p / tonumber(sub(src, num, ne)), ne + 1
        else
          local name, ni = self:name(j)
          if not name then fail(self, "name, string or number expected after '->'", j) end
          p, i = p / self:def(name, j), ni
        end
      end
    elseif sub(src, k, k + 1) == "=>" then
      local name, ni = self:name(self:skip(k + 2))
      if not name then fail(self, "name expected after '=>'", k) end
      p, i = lpeg.Cmt(p, self:def(name, k)), ni
    elseif sub(src, k, k + 1) == "~>" then
      local name, ni = self:name(self:skip(k + 2))
      if not name then fail(self, "name expected after '~>'", k) end
      p, i = lpeg.Cf(p, self:def(name, k)), ni
    else
      return p, i
    end
  end
end

function Parser:closing(i, close)
  i = self:skip(i)
  if sub(self.src, i, i + #close - 1) ~= close then fail(self, "'" .. close .. "' expected", i) end
  return i + #close
end

function Parser:class(i)
  local src = self.src
  local negate = sub(src, i, i) == "^"
  if negate then i = i + 1 end
  local p, first = nil, true
  while true do
    local c = sub(src, i, i)
    if c == "" then fail(self, "unfinished class", i) end
    if c == "]" and not first then break end
    local item
    if c == "%" and find(src, "^%%[%a_]", i) then
      local name, j = self:name(i + 1)
      item, i = self:def(name, i), j
    elseif sub(src, i + 1, i + 1) == "-" and sub(src, i + 2, i + 2) ~= "]" and sub(src, i + 2, i + 2) ~= "" then
      item, i = R(sub(src, i, i) .. sub(src, i + 2, i + 2)), i + 3
    else
      item, i = P(c), i + 1
    end
    p = p and p + item or item
    first = false
  end
  if negate then p = any - p end
  return p, i + 1
end

function Parser:primary(i)
  local src = self.src
  local c, two = sub(src, i, i), sub(src, i, i + 1)
  if c == "(" then
    local p, j = self:grammarOrExp(i + 1)
    return p, self:closing(j, ")")
  elseif c == "'" or c == '"' then
    local e = find(src, c, i + 1, true)
    if not e then fail(self, "unfinished string", i) end
    return P(sub(src, i + 1, e - 1)), e + 1
  elseif c == "[" then
    return self:class(i + 1)
  elseif c == "%" then
    local name, j = self:name(i + 1)
    if not name then fail(self, "name expected after '%'", i) end
    return self:def(name, i), j
  elseif two == "{:" then
    local j = self:skip(i + 2)
    local name, k = self:name(j)
    local group
    if name and sub(src, k, k) == ":" then
      group, j = self:alternative(k + 1)
      return Cg(group, name), self:closing(j, ":}")
    end
    group, j = self:alternative(i + 2)
    return Cg(group), self:closing(j, ":}")
  elseif c == "=" then
    local name, j = self:name(i + 1)
    if not name then fail(self, "name expected after '='", i) end
    local back = Cb(name)
    return lpeg.Cmt(back, function(s, pos, prev)
      if sub(s, pos, pos + #prev - 1) == prev then return pos + #prev end
    end), j
  elseif two == "{}" then
    return Cp(), i + 2
  elseif two == "{~" then
    local p, j = self:grammarOrExp(i + 2)
    return Cs(p), self:closing(j, "~}")
  elseif two == "{|" then
    local p, j = self:grammarOrExp(i + 2)
    return Ct(p), self:closing(j, "|}")
  elseif c == "{" then
    local p, j = self:grammarOrExp(i + 1)
    return C(p), self:closing(j, "}")
  elseif c == "." then
    return any, i + 1
  elseif c == "<" then
    local name, j = self:name(self:skip(i + 1))
    if not name then fail(self, "name expected after '<'", i) end
    return V(name), self:closing(j, ">")
  else
    local name, j = self:name(i)
    if name then return V(name), j end
  end
  fail(self, "unexpected character", i)
end

local re = {}
local cache = setmetatable({}, { __mode = "v" })

function re.compile(src, defs)
  if lpeg.type(src) == "pattern" then return src end
  if type(src) ~= "string" then error("bad argument #1 to 'compile' (string expected, got " .. type(src) .. ")", 2) end
  local self = setmetatable({ src = src, defs = defs }, Parser)
  local p, i = self:grammarOrExp(1)
  i = self:skip(i)
  if i <= #src then fail(self, "unexpected characters at the end", i) end
  return p
end

local function compiled(p)
  if type(p) ~= "string" then return re.compile(p) end
  local c = cache[p]
  if not c then c = re.compile(p) cache[p] = c end
  return c
end

function re.match(s, p, i) return compiled(p):match(s, i) end

function re.find(s, p, i)
  local q = P{ Cp() * (compiled(p) / 0) * Cp() + 1 * V(1) }
  local b, e = q:match(s, i)
  if b then return b, e - 1 end
  return nil
end

function re.gsub(s, p, rep)
  local q = Cs(((compiled(p) / rep) + 1) ^ 0)
  return q:match(s)
end

re.updatelocale = updatelocale

return re
