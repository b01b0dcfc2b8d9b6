-- wrk script: sends the request paths listed in a file, one per line. Each wrk thread takes
-- every n-th line, so no path is sent twice unless the list runs out (then it starts over,
-- and signed uploads sent again are refused as replays: wrk counts them as non-2xx).
-- usage: wrk ... -s paths.lua URL -- FILE THREADS
local counter = 0

function setup(thread)
  thread:set("id", counter)
  counter = counter + 1
end

function init(args)
  local file, threads = args[1], tonumber(args[2])
  paths = {}
  local i = 0
  for line in io.lines(file) do
    if i % threads == id then paths[#paths + 1] = line end
    i = i + 1
  end
  index = 0
end

function request()
  index = index + 1
  if index > #paths then index = 1 end
  return wrk.format("GET", paths[index])
end
