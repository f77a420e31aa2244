local count = 0
local function add(a, b)
  local sum = a + b
  return sum
end

local function twice(x)
  local y = x * 2
  coroutine.yield(y)
  return y
end

function Tick(n)
  local t = { n = n, list = { 10, 20, 30 }, name = "tick" }
  count = add(count, n)
  local co = coroutine.create(twice)
  coroutine.resume(co, n)
  local ok, err = pcall(error, "caught boom " .. n)

  if n >= 3 and t.name then error("uncaught boom " .. n) end
  return count, ok, err
end
