-- Lua's pattern matching written in Lua, for the calls whose worst case the C matcher could
-- not finish: a pattern of many quantifiers on a long text backtracks for ever, and a C
-- function cannot be stopped by the watchdog. Written in Lua it runs under the watchdog's
-- hook. Calls whose worst case is small keep the C functions. Same results and errors.
local native, limit = ...
local nfind, nmatch, ngmatch, ngsub = native.find, native.match, native.gmatch, native.gsub
local byte, sub, char = string.byte, string.sub, string.char
local error, type, tostring, pcall, ipairs = error, type, tostring, pcall, ipairs
local unpack, concat = table.unpack, table.concat

-- Worst-case steps of the C matcher a call may risk: well under a second, so that a loop of
-- such calls still meets the watchdog between them.
local LIMIT = limit or 5e7
local MAXCAPTURES, MAXDEPTH = 32, 200
local CAP_UNFINISHED, CAP_POSITION = -1, -2
local ESC = 37

-- Character classes: class[letter][byte] for the letters Lua knows, built with the C matcher once.
local class = {}
for _, l in ipairs({ "a", "c", "d", "g", "l", "p", "s", "u", "w", "x" }) do
  local set = {}
  for c = 0, 255 do set[c] = nfind(char(c), "^%" .. l) ~= nil end
  class[byte(l)] = set
end

local function matchClass(c, cl)
  local lower = cl
  if cl >= 65 and cl <= 90 then lower = cl + 32 end
  local set = class[lower]
  if set == nil then return cl == c end
  if lower ~= cl then return not set[c] end
  return set[c]
end

-- Index just after the single-character class at pi.
local function classEnd(p, pi, plen)
  local c = byte(p, pi)
  pi = pi + 1
  if c == ESC then
    if pi > plen then error("malformed pattern (ends with '%')", 0) end
    return pi + 1
  elseif c == 91 then
    if byte(p, pi) == 94 then pi = pi + 1 end
    repeat
      if pi > plen then error("malformed pattern (missing ']')", 0) end
      local cc = byte(p, pi)
      pi = pi + 1
      if cc == ESC and pi <= plen then pi = pi + 1 end
    until byte(p, pi) == 93
    return pi + 1
  end
  return pi
end

-- pi at '[', ec at its ']'.
local function matchBracket(c, p, pi, ec)
  local sig = true
  if byte(p, pi + 1) == 94 then
    sig = false
    pi = pi + 1
  end
  pi = pi + 1
  while pi < ec do
    local pc = byte(p, pi)
    if pc == ESC then
      pi = pi + 1
      if matchClass(c, byte(p, pi)) then return sig end
    elseif byte(p, pi + 1) == 45 and pi + 2 < ec then
      pi = pi + 2
      if pc <= c and c <= byte(p, pi) then return sig end
    elseif pc == c then
      return sig
    end
    pi = pi + 1
  end
  return not sig
end

local function singleMatch(ms, si, pi, ep)
  if si > ms.slen then return false end
  local c, pc = byte(ms.s, si), byte(ms.p, pi)
  if pc == 46 then return true
  elseif pc == ESC then return matchClass(c, byte(ms.p, pi + 1))
  elseif pc == 91 then return matchBracket(c, ms.p, pi, ep - 1)
  end
  return pc == c
end

local doMatch

local function maxExpand(ms, si, pi, ep)
  local i = 0
  while singleMatch(ms, si + i, pi, ep) do i = i + 1 end
  while i >= 0 do
    local r = doMatch(ms, si + i, ep + 1)
    if r then return r end
    i = i - 1
  end
  return nil
end

local function minExpand(ms, si, pi, ep)
  while true do
    local r = doMatch(ms, si, ep + 1)
    if r then return r end
    if singleMatch(ms, si, pi, ep) then si = si + 1 else return nil end
  end
end

local function startCapture(ms, si, pi, what)
  local level = ms.level
  if level >= MAXCAPTURES then error("too many captures", 0) end
  ms.init[level + 1], ms.len[level + 1] = si, what
  ms.level = level + 1
  local r = doMatch(ms, si, pi)
  if r == nil then ms.level = ms.level - 1 end
  return r
end

local function endCapture(ms, si, pi)
  local l
  for level = ms.level, 1, -1 do
    if ms.len[level] == CAP_UNFINISHED then
      l = level
      break
    end
  end
  if l == nil then error("invalid pattern capture", 0) end
  ms.len[l] = si - ms.init[l]
  local r = doMatch(ms, si, pi)
  if r == nil then ms.len[l] = CAP_UNFINISHED end
  return r
end

local function matchBalance(ms, si, pi)
  if pi >= ms.plen then error("malformed pattern (missing arguments to '%b')", 0) end
  if si > ms.slen or byte(ms.s, si) ~= byte(ms.p, pi) then return nil end
  local b, e, cont = byte(ms.p, pi), byte(ms.p, pi + 1), 1
  si = si + 1
  while si <= ms.slen do
    local c = byte(ms.s, si)
    if c == e then
      cont = cont - 1
      if cont == 0 then return si + 1 end
    elseif c == b then
      cont = cont + 1
    end
    si = si + 1
  end
  return nil
end

local function matchCapture(ms, si, l)
  l = l - 48
  if l < 1 or l > ms.level or ms.len[l] == CAP_UNFINISHED then error("invalid capture index %" .. l, 0) end
  local len = ms.len[l]
  if ms.slen - si + 1 >= len and sub(ms.s, ms.init[l], ms.init[l] + len - 1) == sub(ms.s, si, si + len - 1) then return si + len end
  return nil
end

function doMatch(ms, si, pi)
  ms.depth = ms.depth - 1
  if ms.depth == 0 then error("pattern too complex", 0) end
  local p, plen, r = ms.p, ms.plen, nil
  while true do
    if pi > plen then
      r = si
      break
    end
    local pc = byte(p, pi)
    local dflt = false
    if pc == 40 then
      if byte(p, pi + 1) == 41 then r = startCapture(ms, si, pi + 2, CAP_POSITION)
      else r = startCapture(ms, si, pi + 1, CAP_UNFINISHED) end
      break
    elseif pc == 41 then
      r = endCapture(ms, si, pi + 1)
      break
    elseif pc == 36 and pi == plen then
      if si == ms.slen + 1 then r = si end
      break
    elseif pc == ESC then
      local nc = byte(p, pi + 1)
      if nc == 98 then
        si = matchBalance(ms, si, pi + 2)
        if si == nil then break end
        pi = pi + 4
      elseif nc == 102 then
        pi = pi + 2
        if byte(p, pi) ~= 91 then error("missing '[' after '%f' in pattern", 0) end
        local ep = classEnd(p, pi, plen)
        local prev = si == 1 and 0 or byte(ms.s, si - 1)
        local cur = si <= ms.slen and byte(ms.s, si) or 0
        if matchBracket(prev, p, pi, ep - 1) or not matchBracket(cur, p, pi, ep - 1) then break end
        pi = ep
      elseif nc ~= nil and nc >= 48 and nc <= 57 then
        si = matchCapture(ms, si, nc)
        if si == nil then break end
        pi = pi + 2
      else
        dflt = true
      end
    else
      dflt = true
    end
    if dflt then
      local ep = classEnd(p, pi, plen)
      local epc = byte(p, ep)
      if not singleMatch(ms, si, pi, ep) then
        if epc == 42 or epc == 63 or epc == 45 then
          pi = ep + 1
        else
          break
        end
      elseif epc == 63 then
        local res = doMatch(ms, si + 1, ep + 1)
        if res then
          r = res
          break
        end
        pi = ep + 1
      elseif epc == 43 then
        r = maxExpand(ms, si + 1, pi, ep)
        break
      elseif epc == 42 then
        r = maxExpand(ms, si, pi, ep)
        break
      elseif epc == 45 then
        r = minExpand(ms, si, pi, ep)
        break
      else
        si = si + 1
        pi = ep
      end
    end
  end
  ms.depth = ms.depth + 1
  return r
end

local function state(s, p, pstart)
  return { s = s, slen = #s, p = p, plen = #p, pstart = pstart, level = 0, depth = MAXDEPTH, init = {}, len = {} }
end

local function capture(ms, i, si, e)
  if i > ms.level then
    if i ~= 1 then error("invalid capture index %" .. i, 0) end
    return sub(ms.s, si, e - 1)
  end
  local l = ms.len[i]
  if l == CAP_UNFINISHED then error("unfinished capture", 0) end
  if l == CAP_POSITION then return ms.init[i] end
  return sub(ms.s, ms.init[i], ms.init[i] + l - 1)
end

local function captures(ms, si, e, wholeIfNone)
  local n = (ms.level == 0 and wholeIfNone) and 1 or ms.level
  local out = {}
  for i = 1, n do out[i] = capture(ms, i, si, e) end
  return out, n
end

local function posrelat(pos, len)
  if pos > 0 then return pos
  elseif pos == 0 then return 1
  elseif pos < -len then return 1
  end
  return len + pos + 1
end

-- The shape of a pattern: its quantified items ('?' apart from the others) and whether it is anchored.
local risks, known = {}, 0

local function shape(p)
  local r = risks[p]
  if r then return r end
  local two, many, i, plen = 0, 0, 1, #p
  if byte(p, 1) == 94 then i = 2 end
  local ok, why = pcall(function()
    while i <= plen do
      local c = byte(p, i)
      if c == 40 or c == 41 then
        i = i + 1
      elseif c == ESC and (byte(p, i + 1) == 98) then
        many = many + 1
        i = i + 4
      elseif c == ESC and byte(p, i + 1) == 102 then
        i = classEnd(p, i + 2, plen)
      elseif c == ESC and (byte(p, i + 1) or 0) >= 48 and (byte(p, i + 1) or 0) <= 57 then
        many = many + 1
        i = i + 2
      else
        local ep = classEnd(p, i, plen)
        local q = byte(p, ep)
        if q == 63 then two = two + 1 ep = ep + 1
        elseif q == 42 or q == 43 or q == 45 then many = many + 1 ep = ep + 1 end
        i = ep
      end
    end
  end)
  -- A malformed pattern is reported at the script's line, as the C matcher would.
  r = ok and { two, many, byte(p, 1) == 94 } or { 0, 0, true, why }
  -- Without special characters find looks for the text itself, as the C function does.
  r.plain = nfind(p, "^[^%^%$%*%+%?%.%(%[%%%-]*$") ~= nil
  -- Strings never leave a weak table: a script that builds patterns gets a cache of bounded size.
  if known >= 512 then risks, known = {}, 0 end
  risks[p], known = r, known + 1
  return r
end

-- The backtracking of k quantified items over n bytes visits at most the ways to share the
-- bytes among them, C(n + k, k) from one start, C(n + k + 1, k + 1) over all starts.
local function risky(p, n, scan)
  local r = shape(p)
  if r[4] then error(r[4], 3) end
  local k = r[1] + r[2]
  local anchored = r[3] and not scan
  if k == 0 then return (anchored and 1 or n + 1) * #p > LIMIT end
  if not anchored then k, n = k + 1, n + 1 end
  local c = 1
  for i = 1, k do
    c = c * (n + i) / i
    if c > LIMIT then return true end
  end
  return false
end

local function findAux(isFind, s, p, init)
  local ls = #s
  init = posrelat(init, ls)
  if init > ls + 1 then return nil end
  local anchor = byte(p, 1) == 94
  local ms = state(s, p)
  local pstart = anchor and 2 or 1
  local si = init
  repeat
    ms.level, ms.depth = 0, MAXDEPTH
    local e = doMatch(ms, si, pstart)
    if e then
      if isFind then
        local caps, n = captures(ms, nil, nil, false)
        return si, e - 1, unpack(caps, 1, n)
      end
      local caps, n = captures(ms, si, e, true)
      return unpack(caps, 1, n)
    end
    si = si + 1
  until si > ls + 1 or anchor
  return nil
end

-- doMatch starts at a pattern index: patterns keep their '^' and start past it.
local function matchFrom(ms, si, pstart)
  ms.level, ms.depth = 0, MAXDEPTH
  return doMatch(ms, si, pstart)
end

local M = {}

-- Only calls with a string text and pattern and integer positions take the Lua path; the rest
-- (and every error of the arguments) stay with the C functions.
local mathtype = math.type
local function texts(s, p, n, name)
  local ts, tp = type(s), type(p)
  if ts == "string" and tp == "string" then return n == nil or mathtype(n) == "integer" end
  -- Reported here, so the message names the script's line and the library's function.
  if ts ~= "string" and ts ~= "number" then error("bad argument #1 to '" .. name .. "' (string expected, got " .. (s == nil and "no value" or ts) .. ")", 3) end
  if tp ~= "string" and tp ~= "number" then error("bad argument #2 to '" .. name .. "' (string expected, got " .. (p == nil and "no value" or tp) .. ")", 3) end
  return false
end

function M.find(s, p, init, noSpecials)
  if noSpecials or not texts(s, p, init, "find") or shape(p).plain or not risky(p, #s, byte(p, 1) ~= 94) then return nfind(s, p, init, noSpecials) end
  return findAux(true, s, p, init or 1)
end

function M.match(s, p, init)
  if not texts(s, p, init, "match") or not risky(p, #s, byte(p, 1) ~= 94) then return nmatch(s, p, init) end
  return findAux(false, s, p, init or 1)
end

function M.gmatch(s, p, init)
  if not texts(s, p, init, "gmatch") or not risky(p, #s, true) then return ngmatch(s, p, init) end
  local ls = #s
  local si = posrelat(init or 1, ls)
  if si > ls + 1 then si = ls + 2 end
  local ms, lastmatch = state(s, p), nil
  return function()
    while si <= ls + 1 do
      local e = matchFrom(ms, si, 1)
      if e and e ~= lastmatch then
        local start = si
        si, lastmatch = e, e
        local caps, n = captures(ms, start, e, true)
        return unpack(caps, 1, n)
      end
      si = si + 1
    end
    return nil
  end
end

local function addString(ms, out, si, e, repl)
  local i, l = 1, #repl
  while i <= l do
    local c = byte(repl, i)
    if c == ESC then
      i = i + 1
      local d = byte(repl, i)
      if d == ESC then out[#out + 1] = "%"
      elseif d == 48 then out[#out + 1] = sub(ms.s, si, e - 1)
      elseif d ~= nil and d >= 49 and d <= 57 then out[#out + 1] = tostring(capture(ms, d - 48, si, e))
      else error("invalid use of '%' in replacement string", 0) end
    else
      local j = nfind(repl, "%", i, true) or l + 1
      out[#out + 1] = sub(repl, i, j - 1)
      i = j - 1
    end
    i = i + 1
  end
  return true
end

local function addValue(ms, out, si, e, repl, tr)
  local v
  if tr == "function" then
    local caps, n = captures(ms, si, e, true)
    v = repl(unpack(caps, 1, n))
  elseif tr == "table" then
    v = repl[capture(ms, 1, si, e)]
  else
    return addString(ms, out, si, e, tostring(repl))
  end
  if not v then
    out[#out + 1] = sub(ms.s, si, e - 1)
    return false
  end
  local tv = type(v)
  if tv ~= "string" and tv ~= "number" then error("invalid replacement value (a " .. tv .. ")", 0) end
  out[#out + 1] = tostring(v)
  return true
end

function M.gsub(s, p, repl, max)
  local tr = type(repl)
  if not texts(s, p, max, "gsub") or (tr ~= "number" and tr ~= "string" and tr ~= "function" and tr ~= "table") or not risky(p, #s, true) then
    return ngsub(s, p, repl, max)
  end
  local ls = #s
  max = max or ls + 1
  local anchor = byte(p, 1) == 94
  local pstart = anchor and 2 or 1
  local ms, out, si, n, changed, lastmatch = state(s, p), {}, 1, 0, false, nil
  while n < max do
    local e = matchFrom(ms, si, pstart)
    if e and e ~= lastmatch then
      n = n + 1
      changed = addValue(ms, out, si, e, repl, tr) or changed
      si, lastmatch = e, e
    elseif si <= ls then
      out[#out + 1] = sub(s, si, si)
      si = si + 1
    else
      break
    end
    if anchor then break end
  end
  if not changed then return s, n end
  out[#out + 1] = sub(s, si)
  return concat(out), n
end

return M
